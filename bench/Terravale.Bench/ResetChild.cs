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
/// The fault runner's child for the debug panel's removals killed half-way: the game as the executable starts it,
/// headless, with the bot playing; after <c>frames</c> frames, once a level is in play, "reset progress" is pressed
/// and confirmed (or "remove all saved data" pressed), and the game plays on until the runner kills it. The shipped
/// game has no way to ask for either from outside, so this lives here, not in the executable. With <c>runner</c> the
/// pause menu's Runner is pressed instead, and the game quits 600 frames into the runner unless killed first.
/// <c>Terravale.Bench.dll fault-reset DATA-DIR SEED FRAMES [reset|remove|runner]</c>
/// </summary>
static class ResetChild
{
    public const string Mode = "fault-reset";
    public const string AskedLine = "Fault runner: pressing the button";

    public static int Run(string[] args)
    {
        if (args.Length is not (3 or 4) || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int frames)
            || (args.Length == 4 && args[3] is not ("reset" or "remove" or "runner")))
        {
            Console.Error.WriteLine(Mode + " DATA-DIR SEED FRAMES [reset|remove|runner]");
            return 2;
        }
        var what = args.Length == 4 ? args[3] : "reset";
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
        host.Log.Info(AskedLine + " in scene " + host.Scenes.ActiveScene.Name + ".");
        if (what == "remove") panel.Press(panel.Find(nameof(Kestrova.Lite.Utils.DebugOptions.RemoveAllSavedData))!);
        else if (what == "runner") host.Scenes.FindFirstObjectByType<PauseMenu>()!.Switch();
        else
        {
            panel.Press(panel.Find(nameof(ProgressReset.ResetProgress))!);
            panel.Confirm();
        }
        // Plays on until killed; a run not killed quits as the game does, saving.
        for (int i = 0, end = what == "runner" ? 600 : 60 * 600; i < end; i++) host.Step();
        host.Quit();
        return 0;
    }

    static bool InLevel(GameHost host, SceneLoader loader) =>
        host.Scenes.ActiveScene is { IsLoaded: true } active && int.TryParse(active.Name, out _) && loader.CurrentOperation is null or { IsDone: true };
}
