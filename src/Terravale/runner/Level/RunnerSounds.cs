using Morvek.Runner;
using Orrery.Audio;
using Orrery.SceneGraph;
using Terravale.Content;

namespace Terravale.Runner;

/// <summary>The runner's sounds: a chime for what its sensors collect, higher for leaves, a knock for a rock, a fanfare at the finish.</summary>
public sealed class RunnerSounds : Behaviour
{
    public AudioSource source = null!;
    public ResourceTriggerGain gains = null!;
    public RunnerRun run = null!;
    public ResourceData leaves = null!;

    readonly Action<ResourceGainCollectible> onGained;
    readonly Action<RunnerRun> onFinished;
    readonly Action onRock;

    public RunnerSounds()
    {
        onGained = Gained;
        onFinished = _ => source.PlayOneShot(SoundLibrary.TileGreen);
        onRock = () => source.PlayOneShot(SoundLibrary.HitStone, 0.6f);
    }

    protected override void OnEnable()
    {
        gains.onResourceGained += onGained;
        run.onFinished += onFinished;
    }

    protected override void OnDisable()
    {
        gains.onResourceGained -= onGained;
        run.onFinished -= onFinished;
    }

    /// <summary>Rocks tell their own drop; each one is wired as it is placed.</summary>
    public void Listen(ResourceDrop rock) => rock.onResourceDropped += onRock;

    void Gained(ResourceGainCollectible collectible)
    {
        source.Pitch = ReferenceEquals(collectible.ResourceData, leaves) ? 1.25f : 0.8f;
        source.PlayOneShot(SoundLibrary.Gain);
    }
}
