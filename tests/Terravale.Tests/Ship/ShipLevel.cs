using Morvek;
using Orrery.Audio;
using Orrery.Cameras;
using Orrery.Feedback;
using Orrery.Signals;
using Terravale.Environment;
using Terravale.Planet;
using Terravale.Player;
using Terravale.Trigger;
using Terravale.Tests.Assembly;
using static Morvek.GameSignals;

namespace Terravale.Tests.Ship;

/// <summary>The parts of a booted ship level that the launch tests watch, found in the level the game built.</summary>
sealed class ShipLevel
{
    /// <summary>The ship, the character on the tile in front of it (where its boarding pad appears), and a tile to terraform.</summary>
    public const string Map = """
        S
        @
        g
        T
        """;

    readonly AssembledGame game;

    public ShipLevel(AssembledGame game)
    {
        this.game = game;
        Storage = game.Project.Container.Resolve<StorageManager>();
        game.Project.Container.Resolve<SignalBus>().Subscribe<LevelCompleteSignal>(s => Completed.Add((s.Level, game.Host.Time.Time)));
    }

    public StorageManager Storage { get; }
    /// <summary>Every level completion with the game time it came at.</summary>
    public List<(int Level, float Time)> Completed { get; } = new();

    public SignalBus Bus => game.LevelContext.Container.Resolve<SignalBus>();
    public ShipController Ship => game.Find<ShipController>();
    public MovePlayerToShipTrigger Pad => game.Find<MovePlayerToShipTrigger>();
    public ShipBattery Battery => game.Find<ShipBattery>();
    public PlayerStorage Player => game.Find<PlayerStorage>();
    public CameraRig Rig => game.Find<CameraRig>();
    public FeedbackPlayer PrepareFeedback => Ship.prepareFb!;

    public void Terraform() => Bus.Fire(new PlanetSignals.TerraformCompleteSignal());

    /// <summary>The sound players of the level now playing <paramref name="clip"/>.</summary>
    public List<AudioSource> Playing(AudioClip clip)
    {
        var sources = new List<AudioSource>();
        game.Active.FindComponents(sources, true);
        sources.RemoveAll(s => !s.IsPlaying || !ReferenceEquals(s.Clip, clip));
        return sources;
    }
}
