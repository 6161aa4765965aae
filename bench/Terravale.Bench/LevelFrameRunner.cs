using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Raylib;
using Orrery.Scenes;
using Terravale.Content.Levels;

namespace Terravale.Bench;

/// <summary>
/// The whole-game frame runner on level 1, headless: a scripted finger walks the character up and down a
/// lane of grass, then leads it to the trees ahead and to its right (the tile the tutorial shows first) and
/// lets it chop. Reports the median and mean frame cost and the bytes allocated per frame for each phase. Each run
/// starts from an emptied data folder, so a level saved by an earlier run does not change what is measured.
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- level [frames]</c>
/// With "level-shot FILE FRAMES [drag]" it opens the window instead and writes a picture after FRAMES
/// frames; with "drag" the finger walks the character to those trees first, with "deliver" it carries wood
/// onto that tile's pad, made ready (run it under Xvfb).
/// </summary>
public static class LevelFrameRunner
{
    static readonly Vector2 Centre = new(540, 960);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 1200;
        var scenes = new SceneRegistry();
        LevelScenes.Register(scenes);
        var options = new GameHostOptions
        {
            ApplicationName = "TerravaleBench",
            DataPath = FreshDataFolder("terravale-bench-level"),
            Scenes = scenes,
            Seed = 1,
        };
        using var host = new HeadlessHost(options);
        var input = new ScriptedInput(1080, 1920);
        host.GetModule<InputModule>().Source = input;
        host.Scenes.LoadScene(LevelScenes.FirstLevel);
        host.RunFrames(10);
        var level = LevelScenes.Of(host) ?? throw new InvalidOperationException("Level 1 was not built.");
        var start = level.Player.transform.Position;

        // Walking: up the lane in front of the start and back, turning every 36 frames (about 2 units).
        int turn = 0;
        void Walk(int frame)
        {
            if (frame % 36 != 0) return;
            input.Release();
            input.PressAt(Centre);
            input.DragTo(Centre + new Vector2(0, (turn++ & 1) == 0 ? 200 : -200));
        }
        for (int i = 0; i < 720; i++) { Walk(i); host.Step(); }   // warm up: JIT, pools, the broad phase's lists
        var walking = Measure("walking", frames, host, Walk);
        float travelled = level.Player.transform.Position.Z;

        // Chopping: to the first trees, then standing by them, swinging once a second.
        input.Release();
        host.RunFrames(2);
        level.Player.motor.SetPosition(start);
        input.PressAt(Centre);
        input.DragTo(Centre + Towards(level, FirstTrees(level)) * 200f);
        host.RunSeconds(1.2f);
        input.Release();
        host.RunSeconds(2f);
        var chopping = Measure("standing by the trees, chopping", frames, host, _ => { });

        Console.WriteLine();
        Console.WriteLine($"Level 1, headless, {frames} frames a phase at {1f / 60f * 1000f:0.0} ms of game time each; budget a hundredth of 16.7 ms = 0.167 ms.");
        Console.WriteLine($"{"phase",-32} {"median ms",10} {"mean ms",9} {"p99 ms",8} {"bytes/frame",12}");
        foreach (var r in new[] { walking, chopping })
            Console.WriteLine($"{r.name,-32} {r.median,10:0.0000} {r.mean,9:0.0000} {r.p99,8:0.0000} {r.bytes,12:0.0}");
        var carried = string.Join(", ", level.Storage.Resources.Select(kv => $"{kv.Key.resourceId}: {kv.Value:0}"));
        Console.WriteLine($"Character at z {travelled:0.0} after walking; carrying {carried}.");
        return 0;
    }

    /// <summary>The name of the file that marks a data folder as one this runner made.</summary>
    public const string MarkerFile = "made-by-level-frame-runner";

    /// <summary>
    /// An empty data folder <paramref name="name"/> in the temporary folder. A folder left by an earlier run
    /// (it holds the marker) is emptied and an empty one is taken over; one with files the runner did not make,
    /// or a link, is left alone and a fresh folder of the runner's own is used instead.
    /// </summary>
    public static string FreshDataFolder(string name) => FreshDataFolder(Path.GetTempPath(), name);

    public static string FreshDataFolder(string parent, string name)
    {
        var path = Path.Combine(parent, name);
        try
        {
            var folder = new DirectoryInfo(path);
            if (!folder.Exists && !File.Exists(path) && folder.LinkTarget is null) folder.Create();
            else if (!Ours(folder)) return Elsewhere(path, name);
            else
            {
                // Removing a link inside removes the link, never what it points to.
                foreach (var entry in folder.EnumerateFileSystemInfos())
                {
                    if (entry is DirectoryInfo sub && sub.LinkTarget is null) sub.Delete(recursive: true);
                    else entry.Delete();
                }
            }
            File.WriteAllText(Path.Combine(path, MarkerFile), "");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path} could not be emptied ({e.Message}).");
            return Elsewhere(path, name);
        }
    }

    static bool Ours(DirectoryInfo folder)
    {
        if (!folder.Exists || folder.LinkTarget is not null) return false;
        if (File.Exists(Path.Combine(folder.FullName, MarkerFile))) return true;
        using var entries = folder.EnumerateFileSystemInfos().GetEnumerator();
        return !entries.MoveNext();
    }

    static string Elsewhere(string path, string name)
    {
        var own = Directory.CreateTempSubdirectory(name + "-");
        Console.Error.WriteLine($"{path} was not made by this runner; it is left alone and {own.FullName} is used.");
        File.WriteAllText(Path.Combine(own.FullName, MarkerFile), "");
        return own.FullName;
    }

    static (string name, double median, double mean, double p99, double bytes) Measure(string name, int frames, HeadlessHost host, Action<int> script)
    {
        var times = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // The scripted finger is the player, not the game: only the frame itself is timed and counted.
            script(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step();
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (name, times[frames / 2], times.Average(), times[(int)(frames * 0.99)], allocated / (double)frames);
    }

    /// <summary>Opens the window on level 1 and writes a picture after <c>frames</c> frames.</summary>
    public static int Shot(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
        {
            Console.Error.WriteLine("level-shot needs a PNG file name and a number of frames, then optionally \"drag\".");
            return 2;
        }
        bool drag = args.Length > 2 && args[2] == "drag";
        bool deliver = args.Length > 2 && args[2] == "deliver";
        var scenes = new SceneRegistry();
        LevelScenes.Register(scenes);
        var options = new GameHostOptions
        {
            ApplicationName = "TerravaleBench",
            DataPath = FreshDataFolder("terravale-bench-shot"),
            Scenes = scenes,
            Seed = 1,
        };
        RaylibHost host;
        try
        {
            host = new RaylibHost(options, new WindowSettings { Frames = frames, ScreenshotPath = args[0], FixedFrameTime = 1f / 60f, TargetFps = 0 });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            var input = new ScriptedInput(540, 960);
            host.GetModule<InputModule>().Source = input;
            host.Scenes.LoadScene(LevelScenes.FirstLevel);
            if (drag)
            {
                // The finger goes down once the level is there, and walks it to the first trees.
                host.Timers.After(0.2f, () =>
                {
                    var level = LevelScenes.Of(host)!;
                    input.PressAt(new Vector2(270, 300));
                    input.DragTo(new Vector2(270, 300) + Towards(level, FirstTrees(level)) * 150f);
                });
                host.Timers.After(1.2f, input.Release);
            }
            if (deliver)
            {
                // The first trees' tile is ready and the character carries its wood: it walks onto the pad.
                host.Timers.After(0.2f, () =>
                {
                    var level = LevelScenes.Of(host)!;
                    var tile = FirstTile(level);
                    tile.SetTileData(new Terravale.Tile.TileConvertibleBase.TileData(Terravale.Tile.TileConvertibleBase.TileState.Pending, level.Map.RespawnTimes));
                    level.Storage.GainResource(Terravale.Content.Kinds.ResourceKinds.Wood, 3f);
                    input.PressAt(new Vector2(270, 300));
                    input.DragTo(new Vector2(270, 300) + Towards(level, tile.transform.Position) * 150f);
                });
                host.Timers.After(1.1f, input.Release);
            }
            host.Run();
        }
        return 0;
    }

    /// <summary>The plain tile of trees nearest the start: the one the tutorial shows first.</summary>
    static Terravale.Tile.TileConvertibleBase FirstTile(Level level)
    {
        Terravale.Tile.TileConvertibleBase? best = null;
        var start = level.Player.transform.Position;
        foreach (var tile in level.Tiles.Tiles)
        {
            if (tile is not Terravale.Tile.TileConvertible || tile.trigger.requiredResource != Terravale.Content.Kinds.ResourceKinds.Wood) continue;
            if (best is null || Vector3.Distance(tile.transform.Position, start) < Vector3.Distance(best.transform.Position, start)) best = tile;
        }
        return best ?? throw new InvalidOperationException("Level 1 has no tile of trees.");
    }

    /// <summary>Where the nearer tree of the first tile stands.</summary>
    static Vector3 FirstTrees(Level level)
    {
        var start = level.Player.transform.Position;
        var nodes = FirstTile(level).resourcesParent.GetComponentsInChildren<Terravale.Resource.ResourceBase>(true);
        var nearest = nodes[0].transform.Position;
        foreach (var node in nodes)
            if (Vector3.Distance(node.transform.Position, start) < Vector3.Distance(nearest, start)) nearest = node.transform.Position;
        return nearest;
    }

    /// <summary>The drag that walks the character towards <paramref name="target"/>: screen right is world +x, up is +z.</summary>
    static Vector2 Towards(Level level, Vector3 target)
    {
        var d = target - level.Player.transform.Position;
        return Vector2.Normalize(new Vector2(d.X, d.Z));
    }
}
