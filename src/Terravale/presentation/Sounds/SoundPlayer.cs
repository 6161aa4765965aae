using System.Numerics;
using Orrery.Audio;
using Orrery.Injection;
using Orrery.SceneGraph;

namespace Morvek.Sounds;

/// <summary>One pooled one-shot sound: moves to where the sound is, plays it, and reports when it has ended.</summary>
public class SoundPlayer : Behaviour
{
    public AudioSource source = null!;

    Pool? owner;
    Action? onComplete;

    internal Action ReturnToPool { get; }

    public SoundPlayer() => ReturnToPool = () => owner?.Despawn(this);

    public virtual void Initialization(AudioClip clip, Vector3 startPos, float volume, float pitch, Action? onComplete)
    {
        source.transform.Position = startPos;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Clip = clip;
        source.Play();
        this.onComplete = onComplete;
        // The first check is at once, then once a frame from the next one on.
        waiting = true;
        startedFrame = Time.FrameCount;
        CheckEnd();
    }

    // Polled rather than waited for in a routine: a routine per sound would be made for every hit.
    bool waiting;
    int startedFrame;

    protected override void Update()
    {
        if (waiting && Time.FrameCount != startedFrame) CheckEnd();
    }

    void CheckEnd()
    {
        if (source.IsPlaying) return;
        waiting = false;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
    }

    /// <summary>The pool of sound players. Resting players stay active: an idle one simply has a stopped source.</summary>
    public class Pool : MemoryPool<SoundPlayer>
    {
        protected override void OnCreated(SoundPlayer item) => item.owner = this;

        protected override void OnSpawned(SoundPlayer item)
        {
        }

        protected override void OnDespawned(SoundPlayer item)
        {
        }
    }
}
