using Morvek;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Platform;
using Orrery.Scenes;
using Terravale.Content;
using Terravale.Runner;

namespace Terravale.Tests.Runner;

/// <summary>The game on a headless host with a given seed, its project context installed, and the runner scene loaded as <c>--runner</c> loads it.</summary>
sealed class RunnerGame : IDisposable
{
    public RunnerGame(int seed = 1234, bool bot = false)
    {
        var scenes = new SceneRegistry();
        BootScene.RegisterWithLevels(scenes);
        Host = HeadlessHost.ForTests(out var log, seed, new GameHostOptions { Scenes = scenes });
        Log = log;
        Host.GetModule<InputModule>().Source = Input;
        if (bot) Bot = RunnerBot.Attach(Host, 1080, 1920);
        GameProject.Install(Host);
        Host.EnterScene(RunnerScene.Name);
        Course = RunnerScene.Of(Host)!;
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; }
    public ScriptedInput Input { get; } = new(1080, 1920);
    public RunnerBot? Bot { get; }
    public RunnerCourse Course { get; }

    /// <summary>Runs until the finish line, at most two minutes of play.</summary>
    public void RunToFinish() => Host.RunUntil(() => Course.Run.State == RunnerRun.RunState.Finished, 60 * 120, "the runner's finish");

    public void Dispose() => Host.Dispose();
}
