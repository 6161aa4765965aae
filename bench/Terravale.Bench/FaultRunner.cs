using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Terravale.Content.Levels;

namespace Terravale.Bench;

/// <summary>
/// Starts the real program over and over under faults and sorts what happened. Kills: the bot plays on one
/// data folder and the game is killed outright at a random moment, N times; after each kill the folder's files
/// must read and a restart must bring back what they held (the last checkpoint). Some rounds play the runner
/// instead (killed, quit, or opened from a level's pause menu), which must leave the planet's saved level as it was,
/// and some press the debug panel's "reset progress" or "remove all saved data" and are killed as they go on
/// (<see cref="ResetChild"/>); a reset cut short must come back as it was or reset. Mutations: a played folder, with
/// the settings and a build's service keys beside it, analytics on in half the cases and off in the other half, is
/// copied and one of its files damaged (see <see cref="Mutation"/>), M times; the game must start, play and quit
/// without hanging or crashing, keep a copy of any file it reports unreadable before replacing it, still start at
/// the stored level when the preferences were not the file damaged, append only whole lines to the event logs and
/// keep what they held, never rewrite the service keys' file nor show a key, and record nothing once the player
/// said no.
/// <c>dotnet run -c Release --project bench/Terravale.Bench -- faults [--kills N] [--mutations M] [--seed S] [--parallel P] [--program DLL]</c>
/// </summary>
public static class FaultRunner
{
    const string Corrupt = "corrupt";
    const string Lost = "lost beyond the last checkpoint";
    const string Crashed = "crashed";
    const string Hung = "hung";
    const string Handled = "handled";
    const string Leaked = "leaked a service key";
    static readonly string[] Outcomes = [Corrupt, Lost, Crashed, Hung, Leaked, Handled];

    // Service keys of a build that has them, each a text no other file holds, so any copy of one is found.
    static readonly (string member, string value)[] ServiceKeys =
    [
        ("gameAnalyticsAndroidGameKey", "fault-runner-android-game-key-5b1e"),
        ("gameAnalyticsAndroidSecretKey", "fault-runner-android-secret-9c4d"),
        ("gameAnalyticsIosGameKey", "fault-runner-ios-game-key-27af"),
        ("gameAnalyticsIosSecretKey", "fault-runner-ios-secret-e830"),
        ("facebookAppId", "fault-runner-facebook-app-61d2"),
    ];
    const string AnalyticsSettings = "analytics_settings.json";
    const string Settings = "settings.json";
    const string UserId = "Analytics";
    static readonly string[] EventFiles = ["gameanalytics_events.jsonl", "facebook_events.jsonl"];

    // How the on-disk progress stood after each reset killed half-way, and how many kills left it so.
    static readonly ConcurrentDictionary<string, int> resetStates = new(StringComparer.Ordinal);

    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(45);

    // What the game says when it finds a file it cannot use as it is.
    static readonly string[] UnreadableSigns =
    [
        "could not be read", "not readable", "is not one the game stores", "is not a ", "kept as", "kept aside",
    ];

    sealed record Result(string Outcome, string Case, string Detail);

    public static int Run(string[] args)
    {
        int kills = 200, mutations = 1000, seed = 1, parallel = Math.Max(2, System.Environment.ProcessorCount / 2);
        for (int i = 0; i < args.Length; i++)
        {
            int Value() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0
                ? v
                : throw new ArgumentException($"{args[i]} needs a whole number.");
            try
            {
                switch (args[i])
                {
                    case "--kills": kills = Value(); break;
                    case "--mutations": mutations = Value(); break;
                    case "--seed": seed = Value(); break;
                    case "--parallel": parallel = Math.Max(1, Value()); break;
                    // Another build of the game, to compare a fix with what came before it.
                    case "--program": GameRun.Program = Path.GetFullPath(i + 1 < args.Length ? args[++i] : throw new ArgumentException("--program needs a Terravale.Desktop.dll.")); break;
                    default: throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine("faults [--kills N] [--mutations M] [--seed S] [--parallel P] [--program DLL]");
                return 2;
            }
        }

        // A folder of its own per run, so two runs side by side never clear each other's cases.
        var root = Directory.CreateTempSubdirectory("terravale-faults-").FullName;
        var clock = Stopwatch.StartNew();
        var results = new ConcurrentBag<Result>();

        var template = Path.Combine(root, "template");
        var made = GameRun.Start(["--headless", "--frames", "20000", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", template], RunLimit);
        if (made.ExitCode != 0)
        {
            Console.Error.WriteLine("The played folder to damage could not be made: " + made.Output);
            return 1;
        }
        int templateLevel = SavedState.Read(template).Level ?? 1;
        // The files a player's folder holds besides progress: the settings (analytics on), and the service keys a
        // build with keys carries, logging on so that the analytics code says all it would say.
        File.WriteAllText(Path.Combine(template, Settings), SettingsText(analytics: true));
        File.WriteAllText(Path.Combine(template, AnalyticsSettings),
            "{\n" + string.Concat(ServiceKeys.Select(k => $"  \"{k.member}\": \"{k.value}\",\n")) + "  \"loggingEnabled\": true\n}\n");
        // The same folder after the player turned analytics off: nothing more may be recorded, whatever is damaged.
        var templateOff = Path.Combine(root, "template-off");
        Directory.CreateDirectory(templateOff);
        foreach (var file in Directory.GetFiles(template)) File.Copy(file, Path.Combine(templateOff, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(templateOff, Settings), SettingsText(analytics: false));

        Console.WriteLine($"Fault runner: {kills} kills on one data folder and {mutations} mutations of a folder played to level {templateLevel}, seed {seed}, {parallel} at a time, in {root}, running {GameRun.Program}.");
        var chain = Task.Factory.StartNew(() => KillChain(Path.Combine(root, "killed"), kills, seed, results), TaskCreationOptions.LongRunning);
        int workers = Math.Max(1, parallel - 1);
        int next = -1;
        var mutators = Enumerable.Range(0, workers).Select(_ => Task.Factory.StartNew(() =>
        {
            for (int j; (j = Interlocked.Increment(ref next)) < mutations;)
                results.Add(MutateAndRun(j % 2 == 0 ? template : templateOff, j % 2 != 0, templateLevel, Path.Combine(root, "mutated", j.ToString(CultureInfo.InvariantCulture)), seed, j));
        }, TaskCreationOptions.LongRunning)).ToArray();
        var progress = Task.Run(async () =>
        {
            while (!chain.IsCompleted || !mutators.All(m => m.IsCompleted))
            {
                await Task.Delay(TimeSpan.FromSeconds(30));
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds:0} s: {results.Count} of {kills + mutations} cases done");
            }
        });
        Task.WaitAll([chain, .. mutators]);

        Console.WriteLine($"{kills + mutations} cases in {clock.Elapsed.TotalSeconds:0} s:");
        var all = results.ToArray();
        foreach (var outcome in Outcomes)
            Console.WriteLine($"{outcome}: {all.Count(r => r.Outcome == outcome)}");
        foreach (var outcome in Outcomes)
        {
            if (outcome == Handled) continue;
            var these = all.Where(r => r.Outcome == outcome).ToArray();
            if (these.Length == 0) continue;
            Console.WriteLine();
            Console.WriteLine($"{outcome}, by case:");
            foreach (var group in these.GroupBy(r => r.Case).OrderByDescending(g => g.Count()).Take(25))
                Console.WriteLine($"  {group.Count(),4} x {group.Key}: {group.First().Detail}");
        }
        var chainKinds = new[] { "kill", "runner kill", "runner quit", "runner from the menu", "reset", "remove saved data" };
        Console.WriteLine();
        Console.WriteLine("kill chain, handled by kind: " + string.Join(", ", chainKinds.Select(k => $"{k} {all.Count(r => r.Outcome == Handled && r.Case == k)}")));
        if (!resetStates.IsEmpty)
        {
            Console.WriteLine();
            Console.WriteLine("resets (and removals of saved data) killed, by what the disk held after the kill:");
            foreach (var (state, count) in resetStates.OrderByDescending(p => p.Value))
                Console.WriteLine($"  {count,4} x {state}");
        }
        return 0;
    }

    // One folder, the bot playing on, killed at random; every restart must bring back what the files held. Some
    // rounds are played in the runner instead (killed, played to the end and quit, or opened from the pause menu),
    // which must leave the planet's saved level as it was, and some press the debug panel's reset or removal of
    // saved data and are killed while it goes on.
    static void KillChain(string folder, int kills, int seed, ConcurrentBag<Result> results)
    {
        var random = new Random(seed);
        int? previousLevel = null;
        for (int i = 0; i < kills; i++)
        {
            var delay = TimeSpan.FromMilliseconds(random.Next(20, 1500));
            int round = random.Next(12);
            int round2 = random.Next(2);
            // No reset or removal before the bot has played something for it to remove.
            string kind = round == 0 && i > 0 ? "reset" : round == 1 && i > 0 ? "remove saved data" : round == 2 ? "runner kill"
                : round == 3 ? (round2 == 0 ? "runner quit" : "runner from the menu") : "kill";
            var runSeed = (seed * 1000 + i).ToString(CultureInfo.InvariantCulture);
            var planet = SavedState.Read(folder);
            var progressBefore = ProgressFiles(folder);
            GameRun killed;
            string what;
            if (kind is "reset" or "remove saved data")
            {
                // The removal itself takes a few milliseconds, well after the line that announces it.
                delay = TimeSpan.FromMilliseconds(random.Next(0, 60));
                killed = GameRun.Start([ResetChild.Mode, folder, runSeed, random.Next(60, 900).ToString(CultureInfo.InvariantCulture), kind == "reset" ? "reset" : "remove"],
                    RunLimit, delay, ResetChild.AskedLine, typeof(ResetChild).Assembly.Location);
                what = $"{kind} killed {delay.TotalMilliseconds:0} ms after it was asked (round {i + 1})";
            }
            else if (kind == "runner from the menu")
            {
                // Into the runner from a level's pause menu, then killed there (or quitting 600 frames in).
                killed = GameRun.Start([ResetChild.Mode, folder, runSeed, random.Next(60, 900).ToString(CultureInfo.InvariantCulture), "runner"],
                    RunLimit, delay, ResetChild.AskedLine, typeof(ResetChild).Assembly.Location);
                what = $"{kind}, {(killed.Killed ? $"killed {delay.TotalMilliseconds:0} ms after the switch" : "quit 600 frames in")} (round {i + 1})";
            }
            else if (kind == "runner quit")
            {
                killed = GameRun.Start(["--headless", "--frames", "2400", "--runner", "--autoplay", "--seed", runSeed, "--data-dir", folder], RunLimit);
                what = $"runner played and quit (round {i + 1})";
            }
            else
            {
                string[] args = ["--headless", "--frames", "1000000000", "--autoplay", "--seed", runSeed, "--data-dir", folder];
                if (kind == "runner kill") args = [.. args, "--runner"];
                killed = GameRun.Start(args, RunLimit, delay, "starting, data in");
                what = $"{kind} {i + 1} after {delay.TotalMilliseconds:0} ms";
            }
            if (killed.TimedOut) { results.Add(new(Hung, kind + " run", what + ": no start in time")); continue; }
            if (!killed.Killed && killed.Crash() is string crash) { results.Add(new(Crashed, kind + " run", what + ": " + crash)); continue; }

            var before = SavedState.Read(folder);
            if (before.Unreadable.Count > 0) { results.Add(new(Corrupt, "after a " + kind, what + ": " + before.Unreadable[0])); continue; }
            if (EventLinesUnreadable(folder, null) is string badEvents) { results.Add(new(Corrupt, "after a " + kind, what + ": " + badEvents)); continue; }
            string? levelLost = null;
            if (kind == "reset")
            {
                resetStates.AddOrUpdate(ResetState(folder, progressBefore, killed), 1, (_, n) => n + 1);
                previousLevel = null;
            }
            else if (kind == "remove saved data")
            {
                // The main store holds no progress: the level in play as the button was pressed stays stored, or one
                // the bot went on to.
                resetStates.AddOrUpdate(kind + ", " + ResetState(folder, progressBefore, killed), 1, (_, n) => n + 1);
                if (SwitchedFrom(killed) is int pressedIn && !StoredSinceThePress(killed, pressedIn).Contains(before.Level ?? 0))
                    levelLost = $"{what}: the button was pressed in level {pressedIn}, the files hold level {before.Level}";
            }
            else if (kind == "runner from the menu")
            {
                // The level is played before the switch (and may be finished); the level left for the runner stays stored.
                if (SwitchedFrom(killed) is int left && !StoredSinceThePress(killed, left).Contains(before.Level ?? 0))
                    levelLost = $"{what}: the runner was opened from level {left}, the files hold level {before.Level}";
                else if (killed.Stdout.Contains("Opening Runner", StringComparison.Ordinal) && !killed.Stdout.Contains("LevelManager: LevelComplete", StringComparison.Ordinal)
                    && planet.LostConvertedIn(before) is string gone) levelLost = $"{what}: {gone}";
            }
            else if (kind.StartsWith("runner", StringComparison.Ordinal))
            {
                // The runner is not a level: the planet's saved level is left exactly as it was.
                if (planet.ChangedIn(before) is string changed) levelLost = $"{what}: {changed}";
            }
            else
            {
                // Only the wrap after the last level takes the stored level lower; a quick run may finish more levels after it.
                bool wrapped = killed.Stdout.Contains($"LevelManager: LevelComplete {LevelScenes.Count}", StringComparison.Ordinal);
                if (previousLevel is int p && before.Level is int l && l < p && !wrapped && !(p == LevelScenes.Count && l == 1))
                    levelLost = $"{what}: the stored level went back from {p} to {l}";
                // The preferences are written as the level starts, so a level the run was seen starting is on the disk.
                if (LastLevelEvent(killed) is ("LevelStart", int playing) && before.Level != playing)
                    levelLost = $"{what}: the run had started level {playing}, the files hold level {before.Level}";
            }
            previousLevel = before.Level ?? previousLevel;
            if (levelLost is not null) { results.Add(new(Lost, "level after a " + kind, levelLost)); continue; }

            // The restart: into the stored level and out again, which saves what it restored.
            var restart = GameRun.Start(["--headless", "--frames", "300", "--data-dir", folder], RunLimit);
            if (restart.TimedOut) { results.Add(new(Hung, "restart after a " + kind, what)); continue; }
            if (restart.Crash() is string c) { results.Add(new(Crashed, "restart after a " + kind, what + ": " + c)); continue; }
            if (Unreadable(restart) is string sign) { results.Add(new(Corrupt, "restart after a " + kind, what + ": " + sign)); continue; }
            if ((SceneAtEnd(restart) ?? StartedAt(restart)) is int started && started != (before.Level ?? 1))
            {
                results.Add(new(Lost, "restart after a " + kind, $"{what}: the restart began level {started}, the files held level {before.Level?.ToString(CultureInfo.InvariantCulture) ?? "none (so 1)"}"));
                continue;
            }
            // A reset cut short must come back as it was or as reset: a level other than 1 without its saved tiles is neither.
            if (kind == "reset" && SceneAtEnd(restart) is int resumed && resumed != 1 && planet.Converted.ContainsKey(resumed) && !before.Converted.ContainsKey(resumed))
            {
                results.Add(new(Lost, "restart after a reset", $"{what}: half reset: the restart began level {resumed} with its saved tiles gone, neither as it was nor at level 1"));
                continue;
            }
            var after = SavedState.Read(folder);
            if (before.LostIn(after, LevelScenes.Count) is string lost) { results.Add(new(Lost, "restart after a " + kind, what + ": " + lost)); continue; }
            if (EventLinesUnreadable(folder, null) is string badAfter) { results.Add(new(Corrupt, "restart after a " + kind, what + ": " + badAfter)); continue; }
            results.Add(new(Handled, kind, what));
        }
    }

    static readonly string[] ProgressNames = [SavedState.Preferences, "SaveData", "SaveData_hash", SavedState.SaveFile];

    static Dictionary<string, byte[]?> ProgressFiles(string folder) =>
        ProgressNames.ToDictionary(n => n, n => Orrery.Platform.DataFile.TryReadAllBytes(Path.Combine(folder, n), out var b, out _) ? b : null, StringComparer.Ordinal);

    // Which of the progress files a killed reset left as they were, emptied, rewritten or removed, and how far it got.
    static string ResetState(string folder, Dictionary<string, byte[]?> before, GameRun run)
    {
        var now = ProgressFiles(folder);
        var parts = new List<string>();
        foreach (var name in ProgressNames)
        {
            var (was, @is) = (before[name], now[name]);
            parts.Add(name + " " + (@is is null ? (was is null ? "absent" : "removed")
                : was is not null && was.AsSpan().SequenceEqual(@is) ? "as before"
                : @is.Length <= 2 || System.Text.Encoding.UTF8.GetString(@is).Trim() is "{}" or "" ? "emptied" : "rewritten"));
        }
        int asked = run.Stdout.IndexOf(ResetChild.AskedLine, StringComparison.Ordinal);
        var since = asked < 0 ? "" : run.Stdout[asked..];
        var said = asked < 0 ? "killed before it was asked"
            : since.Contains("LevelManager: LevelStart 1", StringComparison.Ordinal) ? "level 1 begun"
            : since.Contains("Reset progress: removed", StringComparison.Ordinal) ? "removal done"
            : since.Contains("Reset progress: leaving scene", StringComparison.Ordinal) ? "killed while leaving the level"
            : "killed just after it was asked";
        return said + ": " + string.Join(", ", parts);
    }

    static Result MutateAndRun(string template, bool analyticsOff, int templateLevel, string folder, int seed, int index)
    {
        var random = new Random(seed * 7919 + index);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(template))
        {
            var name = Path.GetFileName(file);
            if (name != LevelFrameRunner.MarkerFile) File.Copy(file, Path.Combine(folder, name));
        }
        var targets = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != LevelFrameRunner.MarkerFile).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        var target = targets[random.Next(targets.Length)]!;
        var path = Path.Combine(folder, target);
        var mutation = Mutation.Apply(path, random);
        var damaged = mutation.LeavesFile ? File.ReadAllBytes(path) : null;
        var what = $"{target}, {mutation}" + (analyticsOff ? ", analytics off" : "");
        var @case = $"{target}: {mutation.Kind}" + (analyticsOff ? " (analytics off)" : "");
        // What the analytics files held as the run began, to tell what it recorded.
        var recordedBefore = RecordFiles(folder);
        // A damaged settings file still says "off" if it reads and holds false, or holds nothing readable of it;
        // only a file that reads as the boolean true gives consent.
        bool consent = !analyticsOff || (target == Settings && SaysAnalyticsOn(path));

        var untouched = Snapshot(folder);
        var run = GameRun.Start(["--headless", "--frames", "400", "--autoplay", "--seed", index.ToString(CultureInfo.InvariantCulture), "--data-dir", folder], RunLimit);
        Result result;
        if (run.TimedOut) result = new(Hung, @case, what);
        else if (run.Crash() is string crash) result = new(Crashed, @case, what + ": " + crash);
        else if (WrittenUnreadable(folder, untouched, StartedLevels(run)) is string corrupt) result = new(Corrupt, @case, what + ": the game wrote " + corrupt);
        else if (damaged is not null && Unreadable(run, path) is not null && Replaced(path, damaged) && !Kept(folder, target, damaged))
            result = new(Lost, @case, what + ": the file was reported unreadable and replaced, and no copy of it was kept");
        else if (mutation.RenamedTo is string renamed && Unreadable(run, path) is null && !Mentions(folder, renamed))
            result = new(Lost, @case, what + ": the member under the damaged name was dropped without a word, and no copy of the file was kept");
        else if (target != SavedState.Preferences && StartedAt(run) is int level && level != templateLevel)
            result = new(Lost, @case, $"{what}: the game began level {level}, not the stored {templateLevel}");
        else if (KeyShown(folder, run) is string shown) result = new(Leaked, @case, what + ": " + shown);
        else if (target == AnalyticsSettings && damaged is not null && Replaced(path, damaged))
            result = new(Lost, @case, what + ": the game rewrote the service keys' file, which it only reads");
        else if (EventsLost(folder, recordedBefore) is string gone) result = new(Lost, @case, what + ": " + gone);
        else if (EventLinesUnreadable(folder, recordedBefore) is string badLine) result = new(Corrupt, @case, what + ": the game wrote " + badLine);
        else if (!consent && RecordedSince(folder, recordedBefore) is string recorded)
            result = new(Lost, @case, what + ": the player's \"analytics\": false was lost: " + recorded);
        else result = new(Handled, @case, what);

        // Done with: a FIFO or link must not outlive the run, and a folder per case would fill the disk.
        if (result.Outcome == Handled) TryDelete(folder);
        return result;
    }

    static string SettingsText(bool analytics) =>
        "{\n  \"masterVolume\": 1.0,\n  \"mute\": false,\n  \"fullScreen\": false,\n  \"antialiasing\": true,\n  \"haptics\": true,\n  \"analytics\": "
        + (analytics ? "true" : "false") + "\n}";

    static bool SaysAnalyticsOn(string path)
    {
        if (!Orrery.Platform.DataFile.TryReadAllBytes(path, out var bytes, out _)) return false;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("analytics", out var a) && a.ValueKind == JsonValueKind.True;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // The plain files analytics records into, as they stand.
    static Dictionary<string, byte[]> RecordFiles(string folder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in EventFiles.Append(UserId))
        {
            var path = Path.Combine(folder, name);
            if (new FileInfo(path).LinkTarget is null && Orrery.Platform.DataFile.TryReadAllBytes(path, out var bytes, out _)) files[name] = bytes;
        }
        return files;
    }

    // An event file no longer begins with what it held: earlier events are gone.
    static string? EventsLost(string folder, Dictionary<string, byte[]> before)
    {
        var now = RecordFiles(folder);
        foreach (var name in EventFiles)
        {
            if (!before.TryGetValue(name, out var was)) continue;
            if (!now.TryGetValue(name, out var bytes)) return $"{name} is gone";
            if (!bytes.AsSpan().StartsWith(was)) return $"{name} no longer begins with the {was.Length} bytes it held";
        }
        return null;
    }

    // A line the game appended to an event file that does not read as one JSON object on its own line. A damaged
    // line the game found is not its to answer for, only what it added after it.
    static string? EventLinesUnreadable(string folder, Dictionary<string, byte[]>? before)
    {
        foreach (var (name, bytes) in RecordFiles(folder))
        {
            if (name == UserId) continue;
            int from = before is not null && before.TryGetValue(name, out var was) && bytes.AsSpan().StartsWith(was) ? was.Length : 0;
            if (from == bytes.Length) continue;
            if (from > 0 && bytes[from - 1] != (byte)'\n' && bytes[from] != (byte)'\n')
                return $"its first line into {name} onto the end of a damaged line";
            var added = System.Text.Encoding.UTF8.GetString(bytes, from, bytes.Length - from);
            if (!added.EndsWith('\n')) return $"{name} with its last line unfinished";
            int n = 0;
            foreach (var line in added.Split('\n'))
            {
                if (line.Length == 0) continue;
                n++;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"line {n} of what it added to {name}, not an object";
                }
                catch (JsonException e)
                {
                    // With no earlier state to go by (after a kill), only the file's whole last line can be cut short.
                    if (before is null) return $"{name}: line {n} does not read ({e.Message})";
                    return $"line {n} of what it added to {name}, which does not read ({e.Message})";
                }
            }
        }
        return null;
    }

    static string? RecordedSince(string folder, Dictionary<string, byte[]> before)
    {
        var now = RecordFiles(folder);
        foreach (var (name, bytes) in now)
            if (!before.TryGetValue(name, out var was) || !was.AsSpan().SequenceEqual(bytes))
                return name == UserId ? "a user id was written" : $"{name} was written to";
        return null;
    }

    // A service key's value anywhere but the file that holds it: the output, the log, any other file.
    static string? KeyShown(string folder, GameRun run)
    {
        foreach (var (member, value) in ServiceKeys)
        {
            if (run.Output.Contains(value, StringComparison.Ordinal)) return $"the value of \"{member}\" is in the game's output";
            var needle = System.Text.Encoding.UTF8.GetBytes(value);
            foreach (var file in Directory.GetFiles(folder))
            {
                if (Path.GetFileName(file).StartsWith(AnalyticsSettings, StringComparison.Ordinal)) continue;
                if (Orrery.Platform.DataFile.TryReadAllBytes(file, out var bytes, out _) && bytes.AsSpan().IndexOf(needle) >= 0)
                    return $"the value of \"{member}\" is in {Path.GetFileName(file)}";
            }
        }
        return null;
    }

    static (string, int)? LastLevelEvent(GameRun run)
    {
        (string, int)? last = null;
        foreach (var line in GameRun.Lines(run.Stdout))
            foreach (var name in new[] { "LevelStart", "LevelComplete" })
            {
                var sign = "LevelManager: " + name + " ";
                if (line.StartsWith(sign, StringComparison.Ordinal) && int.TryParse(line.AsSpan(sign.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                    last = (name, level);
            }
        return last;
    }

    // The levels the files may hold after the reset child's press: the one it was in, and any level it finished (the
    // next one is stored) or started after that: the game plays on until the kill, and a ship already launching as the
    // runner is opened still completes its level.
    static HashSet<int> StoredSinceThePress(GameRun run, int pressedIn)
    {
        var levels = new HashSet<int> { pressedIn };
        bool pressed = false;
        foreach (var line in GameRun.Lines(run.Stdout))
        {
            if (line.StartsWith(ResetChild.AskedLine, StringComparison.Ordinal)) pressed = true;
            if (!pressed) continue;
            foreach (var (name, finished) in new[] { ("LevelComplete", true), ("LevelStart", false) })
            {
                var sign = "LevelManager: " + name + " ";
                if (line.StartsWith(sign, StringComparison.Ordinal) && int.TryParse(line.AsSpan(sign.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                    levels.Add(finished ? level % LevelScenes.Count + 1 : level);
            }
        }
        return levels;
    }

    // The level the reset child was in as it pressed its button.
    static int? SwitchedFrom(GameRun run)
    {
        var sign = ResetChild.AskedLine + " in scene ";
        foreach (var line in GameRun.Lines(run.Stdout))
            if (line.StartsWith(sign, StringComparison.Ordinal))
                return int.TryParse(line.AsSpan(sign.Length).TrimEnd('.'), NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : null;
        return null;
    }

    // The level a headless run was in as it quit, from its last line ("...; in scene 2."): a level resumed mid-play
    // says no LevelStart.
    static int? SceneAtEnd(GameRun run)
    {
        const string sign = "; in scene ";
        foreach (var line in GameRun.Lines(run.Stdout).Reverse())
        {
            int at = line.LastIndexOf(sign, StringComparison.Ordinal);
            if (at < 0 || !line.StartsWith("Ran ", StringComparison.Ordinal)) continue;
            return int.TryParse(line.AsSpan(at + sign.Length).TrimEnd('.'), NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : null;
        }
        return null;
    }

    static int? StartedAt(GameRun run)
    {
        const string sign = "LevelManager: LevelStart ";
        foreach (var line in GameRun.Lines(run.Stdout))
            if (line.StartsWith(sign, StringComparison.Ordinal) && int.TryParse(line.AsSpan(sign.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                return level;
        return null;
    }

    static string? Unreadable(GameRun run, string? about = null)
    {
        foreach (var line in GameRun.Lines(run.Output))
        {
            if (!line.StartsWith("[", StringComparison.Ordinal)) continue;
            if (about is not null && !line.Contains(about, StringComparison.Ordinal)) continue;
            foreach (var sign in UnreadableSigns)
                if (line.Contains(sign, StringComparison.Ordinal)) return line;
        }
        return null;
    }

    // A file the game wrote during the run that its own format checks do not pass.
    static string? WrittenUnreadable(string folder, Dictionary<string, (DateTime, long)> before, HashSet<int> played)
    {
        var state = SavedState.Read(folder);
        var now = Snapshot(folder);
        foreach (var problem in state.Unreadable)
        {
            var name = problem[..problem.IndexOf(':')];
            // The entries of a level the run did not play are carried over as the damage left them; the game wrote
            // only those of the levels it played, and answers for those.
            const string entrySign = ": entry ";
            int entryAt = problem.IndexOf(entrySign, StringComparison.Ordinal);
            if (entryAt >= 0)
            {
                var entry = problem[(entryAt + entrySign.Length)..];
                int underscore = entry.IndexOf('_');
                if (underscore > 0 && int.TryParse(entry.AsSpan(0, underscore), NumberStyles.None, CultureInfo.InvariantCulture, out int level) && !played.Contains(level)) continue;
            }
            if (now.TryGetValue(name, out var stamp) && (!before.TryGetValue(name, out var was) || was != stamp)) return problem;
        }
        return null;
    }

    static HashSet<int> StartedLevels(GameRun run)
    {
        const string sign = "LevelManager: LevelStart ";
        var levels = new HashSet<int>();
        foreach (var line in GameRun.Lines(run.Stdout))
            if (line.StartsWith(sign, StringComparison.Ordinal) && int.TryParse(line.AsSpan(sign.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                levels.Add(level);
        return levels;
    }

    // When each plain file was last written and how long it is, to tell what a run wrote.
    static Dictionary<string, (DateTime, long)> Snapshot(string folder)
    {
        var stamps = new Dictionary<string, (DateTime, long)>(StringComparer.Ordinal);
        foreach (var info in new DirectoryInfo(folder).EnumerateFiles())
            if (info.LinkTarget is null && Orrery.Platform.DataFile.KindOf(info.FullName) == Orrery.Platform.FileKind.Regular)
                stamps[info.Name] = (info.LastWriteTimeUtc, info.Length);
        return stamps;
    }

    // Whether any plain file of the folder (the file itself, a kept copy) still holds the text.
    static bool Mentions(string folder, string text)
    {
        var quoted = System.Text.Encoding.UTF8.GetBytes("\"" + text + "\"");
        foreach (var file in Directory.GetFiles(folder))
            if (Orrery.Platform.DataFile.TryReadAllBytes(file, out var bytes, out _) && bytes.AsSpan().IndexOf(quoted) >= 0) return true;
        return false;
    }

    static bool Replaced(string path, byte[] damaged)
    {
        if (new FileInfo(path).LinkTarget is not null || !Orrery.Platform.DataFile.TryReadAllBytes(path, out var now, out _)) return true;
        return !now.AsSpan().SequenceEqual(damaged);
    }

    static bool Kept(string folder, string target, byte[] damaged)
    {
        foreach (var file in Directory.GetFiles(folder, target + ".*"))
        {
            var name = Path.GetFileName(file);
            if (!name.Contains("corrupt", StringComparison.Ordinal) && !name.Contains("unreadable", StringComparison.Ordinal)) continue;
            if (Orrery.Platform.DataFile.TryReadAllBytes(file, out var kept, out _) && kept.AsSpan().SequenceEqual(damaged)) return true;
        }
        return false;
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
