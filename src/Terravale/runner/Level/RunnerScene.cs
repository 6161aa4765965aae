using System.Runtime.CompilerServices;
using Orrery.Hosting;
using Orrery.Scenes;

namespace Terravale.Runner;

/// <summary>The runner level's scene, "Runner", built afresh each time it loads.</summary>
public static class RunnerScene
{
    public const string Name = "Runner";

    static readonly ConditionalWeakTable<GameHost, RunnerCourse> built = new();

    /// <summary>The runner level that <paramref name="host"/> built last, for its bot, tests and benchmarks.</summary>
    public static RunnerCourse? Of(GameHost host) => built.TryGetValue(host, out var course) ? course : null;

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Add(Name, _ => built.AddOrUpdate(GameHost.RequireCurrent(), RunnerLevelBuilder.Build()));
    }
}
