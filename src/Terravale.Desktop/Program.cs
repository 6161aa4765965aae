using Orrery.Hosting;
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

var scenes = new SceneRegistry();
scenes.Add(ShowcaseScene.Name, ShowcaseScene.Build);
LevelScenes.Register(scenes);
var options = new GameHostOptions
{
    ApplicationName = "Terravale",
    ApplicationVersion = typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
    DataPath = line.DataDir is null ? null : Path.GetFullPath(line.DataDir),
    Seed = line.Seed,
    Scenes = scenes,
    LogToConsole = true,
    LogToFile = true,
};

if (line.Headless)
{
    using var host = new HeadlessHost(options);
    host.Log.Info($"Terravale {options.ApplicationVersion} starting, data in {host.Application.PersistentDataPath}");
    host.Scenes.LoadScene(LevelScenes.FirstLevel);
    int frames = line.Frames ?? 600;
    for (int i = 0; i < frames && !host.Application.QuitRequested; i++) host.Step();
    host.Quit();
    host.Log.Info($"Ran {host.Time.FrameCount} frames ({host.Time.FrameTime:0.00} s of game time).");
    return 0;
}

RaylibHost window;
try
{
    window = new RaylibHost(options, new WindowSettings
    {
        Frames = line.Frames,
        ScreenshotPath = line.Screenshot,
        // A picture for review should be the same picture every time, whatever the machine's speed.
        FixedFrameTime = line.Screenshot is null ? null : 1f / 60f,
    });
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
using (window)
{
    window.Log.Info($"Terravale {options.ApplicationVersion} starting, data in {window.Application.PersistentDataPath}");
    window.Scenes.LoadScene(LevelScenes.FirstLevel);
    window.Run();
    window.Log.Info($"Ran {window.Time.FrameCount} frames.");
    if (line.Screenshot is not null && !window.ScreenshotSaved)
    {
        Console.Error.WriteLine($"No screenshot was written to {line.Screenshot}.");
        return 1;
    }
}
return 0;
