using Morvek.PathCreator;
using Morvek.Runner;
using Orrery.Particles;
using Orrery.Rendering;
using Path = Morvek.PathCreator.Path;
using Orrery.Bending;

namespace Terravale.Runner;

/// <summary>What a built runner level hands back, for its bot, tests and benchmarks.</summary>
public sealed record RunnerCourse(
    Path Path,
    RunnerTurnedPathCreator Creator,
    IReadOnlyList<BlockSection> Pieces,
    PathFollower Follower,
    SwerveInputMovement Swerve,
    ResourceReceiver Receiver,
    ResourceCallbackContainer Thresholds,
    RunnerSkinActivator Skins,
    RunnerMeters Meters,
    RunnerRun Run,
    WorldBendController Bend)
{
    /// <summary>The gates, in track order: each raises the meter it names.</summary>
    public List<ResourceGainCollectible> Gates { get; } = new();

    /// <summary>The seeds to pick up, in track order.</summary>
    public List<ResourceGainCollectible> Seeds { get; } = new();

    /// <summary>Rocks (taken at once) and dust clouds (drained while inside), in track order.</summary>
    public List<ResourceDrop> Hazards { get; } = new();

    /// <summary>The sparkle of each colour that the pick-ups of that colour share.</summary>
    public Dictionary<Color, ParticleSystem> Sparkles { get; } = new();
}
