using Morvek;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.Raylib;
using Orrery.Scenes;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Desktop;

var (line, error) = CommandLine.Parse(args);
if (line is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (line.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

const string applicationName = "Terravale";
var dataPath = line.DataDir is null ? Application.DefaultDataPath(applicationName) : Path.GetFullPath(line.DataDir);
// Before the host opens anything: the preferences are read when it starts.
List<string>? removed = null;
if (line.Reset)
{
    try
    {
        removed = SavedProgress.Remove(dataPath);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine(e.Message + " The game was not started.");
        return 1;
    }
}

var scenes = new SceneRegistry();
BootScene.RegisterWithLevels(scenes);
var options = new GameHostOptions
{
    ApplicationName = applicationName,
    ApplicationVersion = typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
    DataPath = dataPath,
    Seed = line.Seed,
    Scenes = scenes,
    LogToConsole = true,
    LogToFile = true,
};

if (line.Headless)
{
    HeadlessHost host;
    try
    {
        host = new HeadlessHost(options);
    }
    catch (DataFolderException e)
    {
        return UnusableDataFolder(e);
    }
    using (host)
    using (new QuitOnSignal(host))
    {
        Start(host, 1080, 1920);
        int frames = line.Frames ?? 600;
        for (int i = 0; i < frames && !host.Application.QuitRequested; i++) host.Step();
        host.Quit();
        host.Log.Info($"Ran {host.Time.FrameCount} frames ({host.Time.FrameTime:0.00} s of game time); in scene {host.Scenes.ActiveScene.Name}.");
    }
    return 0;
}

RaylibHost window;
var windowSettings = new WindowSettings
{
    Frames = line.Frames,
    ScreenshotPath = line.Screenshot,
    // A picture for review should be the same picture every time, whatever the machine's speed.
    FixedFrameTime = line.Screenshot is null ? null : 1f / 60f,
    // Chosen as the window opens; the game reads the same file again, and reports what is wrong with it.
    Antialiasing = UserSettingsFile.Load(dataPath, log: null).antialiasing,
};
try
{
    window = new RaylibHost(options, windowSettings);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (DataFolderException e)
{
    return UnusableDataFolder(e);
}
using (window)
using (new QuitOnSignal(window))
{
    Start(window, windowSettings.Width, windowSettings.Height);
    window.Run();
    window.Log.Info($"Ran {window.Time.FrameCount} frames.");
    if (line.Screenshot is not null && !window.ScreenshotSaved)
    {
        Console.Error.WriteLine($"No screenshot was written to {line.Screenshot}.");
        return 1;
    }
}
return 0;

// Said once, plainly: there is nothing the game can do without a folder for its files.
static int UnusableDataFolder(DataFolderException e)
{
    Console.Error.WriteLine(e.Message + " Choose another folder with --data-dir.");
    return 1;
}

// The project context first, then the boot scene, which opens the stored current level.
void Start(GameHost host, int screenWidth, int screenHeight)
{
    host.Log.Info($"Terravale {options.ApplicationVersion} starting, data in {host.Application.PersistentDataPath}");
    if (removed is not null)
        host.Log.Info(removed.Count == 0 ? "Reset: there was no saved progress." : $"Reset: removed {string.Join(", ", removed.Select(Path.GetFileName))}.");
    if (line.Level is int level)
    {
        var storage = new StorageManager(host.Preferences);
        // Another level than the stored one is entered as after a level transition: it starts afresh.
        if (storage.CurrentLevel != level) storage.InLevelTransition = true;
        storage.CurrentLevel = level;
        host.Log.Info($"Starting at level {level}.");
    }
    GameProject.Install(host, new GameSettings { pauseOnFocusLoss = line.PausesOnFocusLoss });
    if (line.Autoplay)
    {
        AutoPlayer.Attach(host, screenWidth, screenHeight);
        host.Log.Info("Autoplay: a bot plays.");
    }
    host.Scenes.LoadScene(BootScene.Name);
}
