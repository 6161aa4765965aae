using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Raylib;
using Orrery.Scenes;
using Orrery.Timing;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Resource;
using Terravale.Tile;

namespace Terravale.Bench;

/// <summary>
/// The whole-game frame runner on level 1, headless, a scripted finger playing four phases of steady play:
/// walking a lane of grass up and down; chopping (walking to the trees ahead and to the right of the start, the
/// tile the tutorial shows first, chopping until the tile is clear, walking off and back while they regrow, round
/// after round); delivering wood one unit at a time onto that tile's pad; and feeding the converter (onto its pad,
/// wait for the planks, off, again). The tile's regrowths are
/// made endless and the pad asks for more than a phase delivers, so each phase stays the same all through; nothing
/// else of the level is changed. Each phase first runs until its frame times settle (tiered compilation has done
/// its recompiling), then is measured. Reports per phase the median, mean and p99 frame cost and the bytes
/// allocated per frame, and last the bytes per frame over all of steady play. Each run starts from an emptied
/// data folder, so a level saved by an earlier run does not change what is measured.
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
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 2400;
        var scenes = new SceneRegistry();
        LevelScenes.Register(scenes);
        var options = Options(scenes, "terravale-bench-level");
        using var host = new HeadlessHost(options);
        var input = new ScriptedInput(1080, 1920);
        host.GetModule<InputModule>().Source = input;
        host.Scenes.LoadScene(LevelScenes.FirstLevel);
        host.RunFrames(10);
        var level = LevelScenes.Of(host) ?? throw new InvalidOperationException("Level 1 was not built.");
        var start = level.Player.transform.Position;
        var trees = FirstTile(level);
        var nodes = trees.resourcesParent.GetComponentsInChildren<ResourceBase>(true);
        level.Tiles.respawnTimes = int.MaxValue;

        // Walking: up the lane in front of the start and back, turning every 36 frames (about 2 units).
        int turn = 0;
        void Walk(int frame)
        {
            if (frame % 36 != 0) return;
            input.Release();
            input.PressAt(Centre);
            input.DragTo(Centre + new Vector2(0, (turn++ & 1) == 0 ? 200 : -200));
        }
        // The first phase also runs for 3 s before it looks for settled times: the whole game is at its first tier then.
        var walking = Phase("walking", frames, host, Walk, 144, 100, 3);
        input.Release();
        host.RunFrames(2);
        level.Player.motor.SetPosition(start);
        host.RunFrames(2);

        // Chopping: 0.7 s of finger towards the nearer tree puts the character by the two trees; it stays until
        // both are down, then 0.7 s back takes it off the tile, and it waits there for the regrowth (2 s).
        var chop = new Cycle(host, input, Centre, Towards(start, FirstTree(start, nodes)) * 200f, 0.7f, () => Cleared(nodes), 15f, 2.6f);
        var chopping = Phase("chopping", frames, host, chop.Step, 600, 40);
        chop.Finish();
        float chopped = level.Storage.Resources.TryGetValue(ResourceKinds.Wood, out var wood) ? wood : 0f;

        // Delivering: the tile's pad shows and asks for more than the phase can bring; the character walks onto it
        // with the wood for all of it and stands there while the units go one by one.
        trees.trigger.requiredAmount = 990f;
        trees.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, level.Tiles.respawnTimes));
        level.Storage.GainResource(ResourceKinds.Wood, 990f);
        level.Player.motor.SetPosition(start);
        host.RunFrames(2);
        input.PressAt(Centre);
        input.DragTo(Centre + Towards(start, trees.transform.Position) * 200f);
        host.RunSeconds(WalkSeconds(Vector3.Distance(start, trees.transform.Position)));
        input.Release();
        host.RunSeconds(0.5f);
        if (!level.Storage.IsSending) throw new InvalidOperationException("The character did not start delivering onto the pad.");
        var delivering = Phase("delivering one by one", Math.Min(frames, 1800), host, _ => { }, 120, 30);
        float delivered = trees.trigger.ReceivedAmount;

        // Feeding the converter: from the start, below its pad, up onto the pad; the burst flies, the machine
        // runs and the planks fly back; down off it, and again.
        var converter = level.Converter ?? throw new InvalidOperationException("Level 1 has no converter.");
        input.PressAt(Centre);
        input.DragTo(Centre + new Vector2(0, -200));
        host.RunSeconds(0.7f);
        input.Release();
        level.Player.motor.SetPosition(start);
        host.RunSeconds(0.5f);
        float up = WalkSeconds(converter.transform.Position.Z - start.Z);
        var feed = new Cycle(host, input, Centre, new Vector2(0, 200), up, () => !converter.IsConverting, 6f, 1.5f);
        var feeding = Phase("feeding the converter", frames, host, feed.Step, 480, 40);
        feed.Finish();
        float planks = level.Storage.Resources.TryGetValue(ResourceKinds.Plank, out var p) ? p : 0f;

        var phases = new[] { walking, chopping, delivering, feeding };
        Console.WriteLine();
        Console.WriteLine($"Level 1, headless, {frames} frames a phase at {1f / 60f * 1000f:0.0} ms of game time each; budget a hundredth of 16.7 ms = 0.167 ms.");
        Console.WriteLine($"{"phase",-28} {"warm-up",8} {"median ms",10} {"mean ms",9} {"p99 ms",8} {"bytes/frame",12}");
        foreach (var r in phases)
            Console.WriteLine($"{r.Name,-28} {r.WarmFrames,8} {r.Median,10:0.0000} {r.Mean,9:0.0000} {r.P99,8:0.0000} {r.Bytes / (double)r.Frames,12:0.00}");
        Console.WriteLine(FormattableString.Invariant($"Chopped {chopped:0} wood in {chop.Rounds} rounds, delivered {delivered:0} onto the pad, got {planks:0} planks in {feed.Rounds} feeds."));
        long bytes = 0, counted = 0;
        foreach (var r in phases)
        {
            bytes += r.Bytes;
            counted += r.Frames;
        }
        Console.WriteLine(FormattableString.Invariant($"alloc steady play: {bytes / (double)counted:0.##} B/frame"));
        return 0;
    }

    /// <summary>The plain tile of trees nearest the start: the one the tutorial shows first.</summary>
    static TileConvertibleBase FirstTile(Level level)
    {
        TileConvertibleBase? best = null;
        var start = level.Player.transform.Position;
        foreach (var tile in level.Tiles.Tiles)
        {
            if (tile is not TileConvertible || tile.trigger.requiredResource != ResourceKinds.Wood) continue;
            if (best is null || Vector3.Distance(tile.transform.Position, start) < Vector3.Distance(best.transform.Position, start)) best = tile;
        }
        return best ?? throw new InvalidOperationException("Level 1 has no tile of trees.");
    }

    /// <summary>Where the tree of <paramref name="nodes"/> nearest <paramref name="from"/> stands.</summary>
    static Vector3 FirstTree(Vector3 from, IReadOnlyList<ResourceBase> nodes)
    {
        var nearest = nodes[0].transform.Position;
        foreach (var node in nodes)
            if (Vector3.Distance(node.transform.Position, from) < Vector3.Distance(nearest, from)) nearest = node.transform.Position;
        return nearest;
    }

    /// <summary>The drag that walks the character from <paramref name="from"/> towards <paramref name="to"/>: screen right is world +x, up is +z.</summary>
    static Vector2 Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return Vector2.Normalize(new Vector2(d.X, d.Z));
    }

    /// <summary>How long a drag walks the character <paramref name="distance"/> units, with a step to spare.</summary>
    static float WalkSeconds(float distance) => distance / (PlayerRig.MoveSpeed * GameClock.DefaultFixedDeltaTime) + 0.05f;

    static bool Cleared(List<ResourceBase> nodes)
    {
        foreach (var node in nodes)
            if (node.HasRemaining()) return false;
        return true;
    }

    /// <summary>
    /// A round of play the finger repeats: a drag one way for a while, a wait until <c>done</c> (at most a
    /// bound), a drag back for as long, and a rest. Driven a frame at a time, outside the frame it scripts.
    /// </summary>
    sealed class Cycle
    {
        readonly HeadlessHost host;
        readonly ScriptedInput input;
        readonly Vector2 centre, drag;
        readonly int dragFrames, boundFrames, restFrames;
        readonly Func<bool> done;
        int stage, left, waited;

        public Cycle(HeadlessHost host, ScriptedInput input, Vector2 centre, Vector2 drag, float dragSeconds, Func<bool> done, float boundSeconds, float restSeconds)
        {
            this.host = host;
            this.input = input;
            this.centre = centre;
            this.drag = drag;
            this.done = done;
            dragFrames = Frames(dragSeconds);
            boundFrames = Frames(boundSeconds);
            restFrames = Frames(restSeconds);
        }

        public int Rounds { get; private set; }

        int Frames(float seconds) => (int)MathF.Ceiling(seconds / host.FrameTime);

        public void Step(int frame)
        {
            if (stage == 2)
            {
                // Waiting: checked each frame until done or out of time.
                if (!done() && ++waited < boundFrames) return;
                input.PressAt(centre);
                input.DragTo(centre - drag);
                (stage, left) = (3, dragFrames);
                return;
            }
            if (left-- > 0) return;
            switch (stage)
            {
                case 0:
                    input.PressAt(centre);
                    input.DragTo(centre + drag);
                    (stage, left) = (1, dragFrames);
                    break;
                case 1:
                    input.Release();
                    (stage, waited) = (2, 0);
                    break;
                case 3:
                    input.Release();
                    (stage, left) = (4, restFrames);
                    break;
                default:
                    Rounds++;
                    (stage, left) = (0, 0);
                    Step(frame);
                    break;
            }
        }

        /// <summary>Lifts the finger, wherever the round is.</summary>
        public void Finish() => input.Release();
    }

    sealed record PhaseResult(string Name, int WarmFrames, int Frames, double Median, double Mean, double P99, long Bytes);

    /// <summary>Runs <paramref name="script"/>'s play until a frame's cost settles, then measures <paramref name="frames"/> frames of it.</summary>
    /// <remarks>A batch of the warm-up spans at least one round of the phase's play, so that batches compare.</remarks>
    static PhaseResult Phase(string name, int frames, HeadlessHost host, Action<int> script, int warmBatch, int maxBatches, double minSeconds = 0)
    {
        int frame = 0;
        int batches = Stable.WarmUp(() =>
        {
            script(frame++);
            host.Step();
        }, warmBatch, maxBatches, minSeconds);
        var (median, mean, p99, bytes) = Measure(frames, host, i => script(frame + i));
        return new PhaseResult(name, batches * warmBatch, frames, median, mean, p99, bytes);
    }

    /// <summary>The name of the file that marks a data folder as one this runner made.</summary>
    public const string MarkerFile = "made-by-level-frame-runner";

    /// <summary>A runner's host options: its scenes, a fresh data folder of <paramref name="folder"/>'s name, a seed.</summary>
    public static GameHostOptions Options(SceneRegistry scenes, string folder, int seed = 1) => new()
    {
        ApplicationName = "TerravaleBench",
        DataPath = FreshDataFolder(folder),
        Scenes = scenes,
        Seed = seed,
    };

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

    static (double median, double mean, double p99, long bytes) Measure(int frames, HeadlessHost host, Action<int> script)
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
        return (times[frames / 2], times.Average(), times[(int)(frames * 0.99)], allocated);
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
        var options = Options(scenes, "terravale-bench-shot");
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
                    var from = level.Player.transform.Position;
                    var nodes = FirstTile(level).resourcesParent.GetComponentsInChildren<ResourceBase>(true);
                    input.PressAt(new Vector2(270, 300));
                    input.DragTo(new Vector2(270, 300) + Towards(from, FirstTree(from, nodes)) * 150f);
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
                    tile.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, level.Map.RespawnTimes));
                    level.Storage.GainResource(ResourceKinds.Wood, 3f);
                    input.PressAt(new Vector2(270, 300));
                    input.DragTo(new Vector2(270, 300) + Towards(level.Player.transform.Position, tile.transform.Position) * 150f);
                });
                host.Timers.After(1.1f, input.Release);
            }
            host.Run();
        }
        return 0;
    }
}
