using System.Globalization;
using Morvek;
using Morvek.LoadingTransition;
using Orrery.Diagnostics;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Scenes;
using Terravale.Bot;
using Terravale.Content;

namespace Terravale.Bench;

/// <summary>
/// The fault runner's child for a reset killed half-way: the game as the executable starts it, headless, with the
/// bot playing; after <c>frames</c> frames, once a level is in play, the debug panel's "reset progress" is pressed
/// and confirmed, and the game plays on until the runner kills it. The shipped game has no way to ask for this
/// reset from outside, so this lives here, not in the executable.
/// <c>Terravale.Bench.dll fault-reset DATA-DIR SEED FRAMES</c>
/// </summary>
static class ResetChild
{
    public const string Mode = "fault-reset";
    public const string AskedLine = "Fault runner: reset asked";

    public static int Run(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
        {
            Console.Error.WriteLine(Mode + " DATA-DIR SEED FRAMES");
            return 2;
        }
        var scenes = new SceneRegistry();
        BootScene.RegisterWithLevels(scenes);
        using var host = new HeadlessHost(new GameHostOptions
        {
            ApplicationName = "Terravale",
            DataPath = Path.GetFullPath(args[0]),
            Seed = seed,
            Scenes = scenes,
            LogToConsole = true,
            LogToFile = true,
        });
        host.Log.Info("Terravale (fault runner's reset child) starting, data in " + host.Application.PersistentDataPath);
        GameProject.Install(host, new GameSettings { pauseOnFocusLoss = false });
        AutoPlayer.Attach(host, 1080, 1920);
        host.Scenes.LoadScene(BootScene.Name);
        for (int i = 0; i < frames; i++) host.Step();
        var loader = ProjectContext.Of(host).Container.Resolve<SceneLoader>();
        for (int i = 0; i < 60 * 60 && !InLevel(host, loader); i++) host.Step();
        var panel = DebugPanel.Of(host);
        panel.Press(panel.Find(nameof(ProgressReset.ResetProgress))!);
        host.Log.Info(AskedLine + " in scene " + host.Scenes.ActiveScene.Name + ".");
        panel.Confirm();
        // Plays on into the fresh level 1 until killed; a run not killed quits as the game does, saving.
        for (int i = 0; i < 60 * 600; i++) host.Step();
        host.Quit();
        return 0;
    }

    static bool InLevel(GameHost host, SceneLoader loader) =>
        host.Scenes.ActiveScene is { IsLoaded: true } active && int.TryParse(active.Name, out _) && loader.CurrentOperation is null or { IsDone: true };
}
