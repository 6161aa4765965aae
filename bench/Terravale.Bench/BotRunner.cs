/*
 * Measures how long the autoplayer needs for each level. Run goes through every level and seed in
 * turn, prints one row per game and returns exit code 1 if any game did not finish. Play gives
 * each game its own host and data folder, and stores the wanted level before the boot scene loads,
 * since booting is what leads into that level. It then steps the host frame by frame, and Carried
 * and Name turn the level's storage into the row's last column.
 */
using System.Globalization;
using Morvek;
using Orrery.Hosting;
using Orrery.Scenes;
using Terravale.Bot;
using Terravale.Content;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Resource;
using Terravale.Tile;

namespace Terravale.Bench;

/// <summary>
/// The bot on every shipped level, headless, each from a fresh data folder entered through the boot scene:
/// per level and seed, the game seconds until the planet is green and until the next level has loaded, and
/// what the character still carries once the planet is green (the surplus: what it gathered and never spent).
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- bot [seeds]</c>
/// </summary>
public static class BotRunner
{
    /// <summary>
    /// 72,000 frames, which at 60 frames a second is the 1200 s shown in an unfinished row.
    /// </summary>
    const int FrameBound = 60 * 60 * 20;

    public static int Run(string[] args)
    {
        // Zero, a negative number or text that does not parse falls back to 3 seeds.
        int seeds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 3;
        int failed = 0;
        Console.WriteLine("level  seed  green at (s)  next level at (s)  surplus");
        for (int number = 1; number <= LevelScenes.Count; number++)
        for (int seed = 1; seed <= seeds; seed++)
        {
            var line = Play(number, seed);
            if (line is null) failed++;
            Console.WriteLine(line ?? $"{number,5}  {seed,4}  not finished within {FrameBound / 60} s");
        }
        return failed == 0 ? 0 : 1;
    }

    static string? Play(int number, int seed)
    {
        var scenes = new SceneRegistry();
        BootScene.RegisterWithLevels(scenes);
        var folder = LevelFrameRunner.FreshDataFolder("terravale-bench-bot");
        using var host = new HeadlessHost(new GameHostOptions { ApplicationName = "TerravaleBench", DataPath = folder, Scenes = scenes, Seed = seed });
        new StorageManager(host.Preferences).CurrentLevel = number;
        GameProject.Install(host);
        AutoPlayer.Attach(host, 1080, 1920);
        host.Scenes.LoadScene(BootScene.Name);
        string name = number.ToString(CultureInfo.InvariantCulture);
        host.RunUntil(() => LevelScenes.Of(host)?.Map.Name == name, 600, "level " + name);
        var level = LevelScenes.Of(host)!;
        // Counting starts once the level is loaded, so boot time is left out; green stays -1 until
        // the planet is green.
        int start = host.Time.FrameCount, green = -1;
        string carried = "";
        for (int frame = 0; frame < FrameBound; frame++)
        {
            host.Step();
            // The green < 0 test keeps the first green frame and the stock held at that moment.
            if (green < 0 && level.Tiles.Progress >= 1f)
            {
                green = host.Time.FrameCount;
                carried = Carried(level);
            }
            var now = LevelScenes.Of(host);
            // A different Level object marks the next level, and null between scenes is passed
            // over. With start 100 and green 3700, the row shows 60.0 s.
            if (green >= 0 && now is not null && !ReferenceEquals(now, level))
                return string.Create(CultureInfo.InvariantCulture,
                    $"{number,5}  {seed,4}  {(green - start) / 60f,12:0.0}  {(host.Time.FrameCount - start) / 60f,17:0.0}  {carried}");
        }
        return null;
    }

    static string Carried(Level level)
    {
        float total = 0f;
        var parts = new List<string>();
        foreach (var (kind, amount) in level.Storage.Resources)
        {
            total += amount;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Name(kind)} {amount:0.#}"));
        }
        return string.Create(CultureInfo.InvariantCulture, $"{total:0.#} ({string.Join(", ", parts)})");
    }

    /// <summary>
    /// Kinds are matched by reference, so an equal copy would print as "kind" and its id.
    /// </summary>
    static string Name(ResourceData kind) =>
        ReferenceEquals(kind, ResourceKinds.Wood) ? "wood"
        : ReferenceEquals(kind, ResourceKinds.Stone) ? "stone"
        : ReferenceEquals(kind, ResourceKinds.Plank) ? "planks"
        : ReferenceEquals(kind, ResourceKinds.Brick) ? "bricks"
        : "kind " + kind.resourceId.ToString(CultureInfo.InvariantCulture);
}
