using Orrery.Hosting;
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

var options = new GameHostOptions
{
    ApplicationName = "Terravale",
    ApplicationVersion = typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
    DataPath = line.DataDir is null ? null : Path.GetFullPath(line.DataDir),
    Seed = line.Seed,
    LogToConsole = true,
    LogToFile = true,
};

if (!line.Headless)
{
    // The window backend is not part of this build yet; run the same loop without one.
    Console.Error.WriteLine("No window backend in this build: running headless.");
}

using var host = new HeadlessHost(options);
host.Log.Info($"Terravale {options.ApplicationVersion} starting, data in {host.Application.PersistentDataPath}");
int frames = line.Frames ?? 600;
for (int i = 0; i < frames && !host.Application.QuitRequested; i++) host.Step();
host.Quit();
host.Log.Info($"Ran {host.Time.FrameCount} frames ({host.Time.FrameTime:0.00} s of game time).");
return 0;
