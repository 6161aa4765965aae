/*
 * Runs the game in two ways, as a separate process and as an assembled game inside the test, and
 * reads back the event files left in its data folder. The process runs use a temporary folder
 * owned by the test object, while the assembled games use their host's own data folder. Events are
 * stored as one JSON object per line, so a reader can parse line by line and a damaged line must
 * not swallow the one after it.
 */
using Kestrova.Analytics;
using Kestrova.GameName;
using Kestrova.Lite.Utils;
using Morvek;
using Newtonsoft.Json.Linq;
using Orrery.Diagnostics;
using Orrery.Platform;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;

namespace Terravale.Tests.Analytics;

/// <summary>What the shipped game records in its local event log, and that a player who says no gets nothing recorded.</summary>
public sealed class EventLogTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("terravale-event-log-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    static List<JObject> Events(string data)
    {
        var path = Path.Combine(data, GameAnalyticsClient.EventsFileName);
        // A missing file reads as an empty list, so a caller that must tell "no file" from "no
        // events" has to check for the file itself.
        return File.Exists(path) ? File.ReadAllLines(path).Select(JObject.Parse).ToList() : new List<JObject>();
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("flag", false)]
    [InlineData("setting", false)]
    public void An_autoplayed_level_leaves_its_start_and_complete_in_the_event_log_unless_analytics_is_off(string off, bool recorded)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // The settings file has to be on the disk before the process starts, since the test has no
        // other way to reach the setting in that run.
        if (off == "setting") File.WriteAllText(Path.Combine(data, UserSettingsFile.FileName), """{ "analytics": false }""");
        string[] args = ["--headless", "--frames", "9000", "--autoplay", "--seed", "1", "--data-dir", data];
        if (off == "flag") args = [.. args, "--no-analytics"];

        var (code, stdout, stderr) = GameProcess.Run(args);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The whole of level 1 was played, and level 2 began.
        Assert.Contains("LevelManager: LevelComplete 1", stdout);
        Assert.Contains("LevelManager: LevelStart 2", stdout);
        var events = Events(data);
        if (!recorded)
        {
            Assert.Empty(events);
            // The empty list above would also fit a file with no lines in it, so the absence of
            // both clients' files is checked separately.
            Assert.False(File.Exists(Path.Combine(data, GameAnalyticsClient.EventsFileName)));
            Assert.False(File.Exists(Path.Combine(data, FacebookClient.EventsFileName)));
            // No consent, no user id either.
            Assert.False(File.Exists(Path.Combine(data, "Analytics")));
            Assert.Contains(off == "flag" ? "Analytics: off for this run (--no-analytics)" : "Analytics: off in the settings", stdout);
            return;
        }
        var ids = events.Select(e => (string?)e["event_id"]).ToList();
        // Three events are compared because the run goes on into level 2 for as long as its 9000
        // frames last, and what follows "Start:2" is left open.
        Assert.Equal(new[] { "Start:1", "Complete:1", "Start:2" }, ids.Take(3));
        var complete = events[1];
        Assert.Equal("progression", (string?)complete["category"]);
        // A missing score would read as null and fail here, so a score of zero must be written
        // out.
        Assert.Equal(0, (int?)complete["score"]);
        // The user id is a SHA-256 digest in hex: 32 bytes at two digits each make 64 characters.
        Assert.Equal(64, ((string?)complete[EventStrings.attrCustomUserId])!.Length);
    }

    [Fact]
    public void The_panel_s_test_events_reach_the_event_log_of_the_booted_game()
    {
        using var game = new AssembledGame();
        game.Boot();

        var panel = DebugPanel.Of(game.Host);
        panel.Press(panel.Find(nameof(DebugOptions.SendCustomEventWithValue))!);

        // Booting may record events of its own, so the last line is the one that belongs to the
        // button press.
        var last = Events(game.Host.Application.PersistentDataPath)[^1];
        Assert.Equal("Analytics:TestEvent:Value", (string?)last["event_id"]);
        Assert.Equal(300f, (float?)last["value"]);
    }

    [Theory]
    [InlineData(GameAnalyticsClient.EventsFileName)]
    [InlineData(FacebookClient.EventsFileName)]
    public void A_line_cut_short_keeps_its_bytes_and_the_next_event_starts_a_line_of_its_own(string file)
    {
        // What a kill in the middle of a write (or a damaged copy) leaves: an earlier event, then half of one.
        const string earlier = """{"event_id":"Start:1","category":"progression","client_ts":1}""" + "\n" + """{"event_id":"Comp""";
        using var game = new AssembledGame(prepareDataFolder: data => File.WriteAllText(Path.Combine(data, file), earlier));
        game.Boot();
        var panel = DebugPanel.Of(game.Host);
        panel.Press(panel.Find(nameof(DebugOptions.SendCustomEventWithValue))!);

        var text = File.ReadAllText(Path.Combine(game.Host.Application.PersistentDataPath, file));
        // The cut text has no newline at its end. The bytes must stay as they were, with one
        // newline added before anything new.
        Assert.StartsWith(earlier + "\n", text);
        // Skipping the old text and its newline leaves out the broken half line, which
        // JObject.Parse would reject.
        var added = text[(earlier.Length + 1)..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(added);
        foreach (var line in added) Assert.NotNull(JObject.Parse(line)["client_ts"]);
    }
}
