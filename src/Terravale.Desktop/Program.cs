using Morvek;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.Raylib;
using Orrery.Replay;
using Orrery.Scenes;
using Terravale.Bot;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Desktop;
using Terravale.Runner;

// First, so that it has the whole start to work in.
_ = GameCode.PrecompileInBackground();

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
var version = typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
var dataPath = line.DataDir is null ? Application.DefaultDataPath(applicationName) : Path.GetFullPath(line.DataDir);
ReplaySession? replay = null;
if (line.Replay is not null)
{
    try
    {
        replay = ReplaySession.Replay(line.Replay, line.DataDir, applicationName, version, out dataPath);
        line = replay.Apply(line);
    }
    catch (ReplayException e)
    {
        replay?.Dispose();
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}
// One game a data folder: a second one would write over the first one's saves, and its reset remove them.
DataFolderLock folderLock;
try
{
    DataFolder.Prepare(dataPath);
    folderLock = DataFolderLock.Take(dataPath);
}
catch (DataFolderException e)
{
    replay?.Dispose();
    return UnusableDataFolder(e);
}
using var heldFolder = folderLock;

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

if (line.Record is not null)
{
    try
    {
        replay = ReplaySession.Record(line.Record, dataPath, applicationName);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The recording {line.Record} cannot be written: {e.Message} The game was not started.");
        return 1;
    }
}
using var replaySession = replay;

var scenes = new SceneRegistry();
try
{
    BootScene.RegisterWithLevels(scenes);
}
catch (FormatException e)
{
    // A level file or the legend the game carries is broken: say where, rather than crash.
    Console.Error.WriteLine(e.Message + " The game was not started.");
    return 1;
}
var options = new GameHostOptions
{
    ApplicationName = applicationName,
    ApplicationVersion = version,
    DataPath = dataPath,
    Seed = line.Seed,
    Scenes = scenes,
    LogToConsole = true,
    LogToFile = true,
};
if (replay is not null) options = replay.Apply(options);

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
        var (width, height) = replay?.View ?? (1080, 1920);
        Start(host, width, height);
        int frames = line.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !host.Application.QuitRequested && (replay?.HasFrame ?? true); i++) host.Step();
        host.Quit();
        replay?.Finish(host);
        host.Log.Info($"Ran {host.Time.FrameCount} frames ({host.Time.FrameTime:0.00} s of game time); in scene {host.Scenes.ActiveScene.Name}.");
    }
    return 0;
}

RaylibHost window;
var windowSettings = new WindowSettings
{
    Frames = line.Frames,
    ScreenshotPath = line.Screenshot,
    Background = BootScene.SplashColour,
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
    var (width, height) = replay?.View ?? (windowSettings.Width, windowSettings.Height);
    Start(window, width, height);
    window.Run();
    replay?.Finish(window);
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
    if (folderLock.Problem is string problem)
        host.Log.Warning($"The lock file {Path.Combine(dataPath, DataFolderLock.FileName)} cannot be used ({problem}); a second game started on this data folder will not be stopped.");
    replay?.Start(host, line, screenWidth, screenHeight);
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
    GameProject.Install(host, new GameSettings { pauseOnFocusLoss = replay?.PausesOnFocusLoss(line) ?? line.PausesOnFocusLoss, allowAnalytics = !line.NoAnalytics });
    if (line.Autoplay)
    {
        if (line.Runner) RunnerBot.Attach(host, screenWidth, screenHeight);
        else AutoPlayer.Attach(host, screenWidth, screenHeight);
        host.Log.Info("Autoplay: a bot plays.");
    }
    if (line.Runner)
    {
        // The runner needs nothing the boot scene opens; its pause menu leads to the planet.
        host.Log.Info("Starting the runner.");
        host.Scenes.LoadScene(RunnerScene.Name);
    }
    else
    {
        host.Scenes.LoadScene(BootScene.Name);
    }
}
