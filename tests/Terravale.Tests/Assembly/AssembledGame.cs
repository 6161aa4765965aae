using System.Reflection;
using Morvek;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Input;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Generic;

namespace Terravale.Tests.Assembly;

/// <summary>The whole game on a headless host: the project context installed, the boot scene and the level scenes, a scripted finger.</summary>
sealed class AssembledGame : IDisposable
{
    /// <param name="prepareDataFolder">lays files in the data folder before the host opens it</param>
    /// <param name="logToFile">keeps the log in the data folder too, as the desktop program does</param>
    /// <param name="options">the host's options but for the scenes and the log file (a replay's clock and device)</param>
    /// <param name="gameSettings">the run's switches, as the desktop program sets them from its flags</param>
    public AssembledGame(Action<HeadlessHost>? beforeStart = null, Action<SceneRegistry>? register = null,
        Action<string>? prepareDataFolder = null, bool logToFile = false, GameHostOptions? options = null, GameSettings? gameSettings = null)
    {
        var scenes = new SceneRegistry();
        if (register is null) BootScene.RegisterWithLevels(scenes);
        else register(scenes);
        Host = HeadlessHost.ForTests(out var log, options: (options ?? new GameHostOptions()) with { Scenes = scenes, LogToFile = logToFile }, prepareDataFolder: prepareDataFolder);
        Log = log;
        Host.GetModule<InputModule>().Source = Input;
        beforeStart?.Invoke(Host);
        Project = GameProject.Install(Host, gameSettings);
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; }
    public ScriptedInput Input { get; } = new(1080, 1920);
    public ProjectContext Project { get; }

    public Scene Active => Host.Scenes.ActiveScene;
    public SceneContext LevelContext => (SceneContext)Active.Context!;
    public Level Level => LevelScenes.Of(Host)!;

    /// <summary>Loads the boot scene and runs until the level it opens has started.</summary>
    public void Boot()
    {
        var boot = Host.Scenes.LoadScene(BootScene.Name);
        Host.RunUntil(() => boot.IsDone, 10, "the boot scene");
        Host.RunUntil(() => InLevel, 600, "the first level after the boot");
        Host.Step();
    }

    /// <summary>A level scene is the active one and loaded.</summary>
    public bool InLevel => Active.IsLoaded && int.TryParse(Active.Name, out _);

    public T Find<T>() where T : class => Active.FindFirstComponent<T>(includeInactive: true)!;

    /// <summary>The value of a field the container fills, read the way the component sees it.</summary>
    public static object? Injected(object target, string field)
    {
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info is not null) return info.GetValue(target);
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The game on <paramref name="folder"/>, which outlives it: closing one and opening another on the same folder is a restart.</summary>
    public AssembledGame(Persistence.SceneSaver.SaveFolder folder, Action<SceneRegistry>? register = null)
    {
        var scenes = new SceneRegistry();
        if (register is null) BootScene.RegisterWithLevels(scenes);
        else register(scenes);
        Log = new CaptureLogSink();
        Host = folder.Host(Log, scenes);
        Host.GetModule<InputModule>().Source = Input;
        Project = GameProject.Install(Host);
    }
}
