using System.Numerics;
using Orrery.Audio;
using Orrery.Injection;
using Orrery.SceneGraph;

namespace Morvek.Sounds;

/// <summary>Plays one-shot sounds at a position, each on a pooled sound player that returns when its clip has ended.</summary>
public class SoundManager : Behaviour
{
    [Inject] SoundPlayer.Pool _soundPlayerPool = null!;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="startPos"/>; a missing clip plays nothing.</summary>
    public void Spawn(AudioClip? clip, Vector3 startPos, float volume, float pitch)
    {
        // Content without a clip must not take a player it would never give back.
        if (clip is null) return;
        var pool = _soundPlayerPool;
        var player = pool.Spawn();
        player.Initialization(clip, startPos, volume, pitch, player.ReturnToPool);
    }
}
