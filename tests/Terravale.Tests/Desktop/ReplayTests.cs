/*
 * Runs the real program as a child process to record a session, then again to replay it, and
 * compares exit codes, output, saved files and logs. Most of the paths come from At, under a
 * temporary folder that Dispose deletes. AssertSameSession does the comparing, with GameLog
 * removing what differs between two honest runs. Header and Write build small recordings in
 * process for the cases of bad input, and WholeFrames counts the frames in a broken recording
 * without the program's help.
 */
using Orrery.Replay;
using Terravale.Tests.Support;

namespace Terravale.Tests.Desktop;

/// <summary>The real program records a session and plays it back to the same saved files and the same log.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Made anew for each test instance, so two tests can use the same name without meeting each
    /// other's files.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("terravale-replays-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Joins the path and creates nothing, so a data folder named here is still absent when the
    /// program starts.
    /// </summary>
    string At(string name) => Path.Combine(root, name);

    [Fact]
    public void The_bot_recorded_on_top_of_earlier_saves_replays_headless_to_the_same_saves_and_log()
    {
        var played = At("played");
        // An earlier session leaves saves behind: the recording must carry them. The log is not a save.
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "400", "--autoplay", "--seed", "5", "--data-dir", played).code);
        // With the first session's log gone, the one compared below covers the recorded session
        // alone, as the replay's does.
        File.Delete(Path.Combine(played, "terravale.log"));
        // Neither this run nor the replay is given a seed; the recording's header carries it,
        // along with the earlier saves.
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "900", "--autoplay", "--data-dir", played, "--record", At("bot.replay")).code);

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", At("bot.replay"), "--data-dir", At("replayed"));
        Assert.True(code == 0, stdout + stderr);
        // A complete recording replays with no word on the error stream, whereas one that was cut
        // short is reported there.
        Assert.Equal("", stderr);
        Assert.Contains("Replay: played 900 frames of", stdout);
        AssertSameSession(played, At("replayed"));
    }

    [Fact]
    public void A_recorded_runner_replays_to_the_same_track_finish_and_score()
    {
        var played = At("runner");
        // The run has to be long enough for the bot to finish the track, or the check for one
        // finish line below fails.
        Assert.Equal(0, GameProcess.Run("--runner", "--headless", "--frames", "1900", "--autoplay", "--seed", "6", "--data-dir", played, "--record", At("runner.replay")).code);

        // The runner and the bot come from the recording, not from this command line.
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", At("runner.replay"), "--data-dir", At("runner replayed"));
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("Starting the runner.", stdout);
        var log = GameLog(played);
        // Exactly one finish line must be present first, so that the equal logs are known to
        // include a result.
        Assert.Single(log, l => l.Contains("Runner: finished in ", StringComparison.Ordinal));
        Assert.Equal(log, GameLog(At("runner replayed")));
    }

    [Fact]
    public void A_session_recorded_with_analytics_off_replays_with_it_off()
    {
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "200", "--autoplay", "--seed", "3", "--no-analytics", "--data-dir", At("quiet"), "--record", At("quiet.replay")).code);
        // The replay command leaves out --no-analytics, so the choice must come from the
        // recording. The events file is missing here, and the comparison of file names below
        // therefore demands that it is missing after the replay too.
        Assert.False(File.Exists(Path.Combine(At("quiet"), "gameanalytics_events.jsonl")));

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", At("quiet.replay"), "--data-dir", At("quiet-replayed"));
        Assert.True(code == 0, stdout + stderr);
        AssertSameSession(At("quiet"), At("quiet-replayed"));
    }

    [Fact]
    public void A_replay_without_a_data_folder_plays_in_a_temporary_one_and_a_folder_in_use_is_refused()
    {
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "120", "--autoplay", "--seed", "2", "--data-dir", At("a"), "--record", At("a.replay")).code);

        var (code, stdout, _) = GameProcess.Run("--headless", "--replay", At("a.replay"));
        Assert.Equal(0, code);
        // The chosen folder is known only from the program's starting line: the text after " data
        // in " is the path, trimmed of any line ending.
        var data = stdout.Split('\n').First(l => l.Contains(" starting, data in ")).Split(" data in ")[1].Trim();
        try
        {
            Assert.StartsWith(Path.GetTempPath(), data);
            AssertSameSession(At("a"), data);
        }
        finally { Directory.Delete(data, true); }

        // The folder of the recorded session already holds files, so the program must refuse it
        // with exit code 1.
        var refused = GameProcess.Run("--headless", "--replay", At("a.replay"), "--data-dir", At("a"));
        Assert.Equal(1, refused.code);
        Assert.Equal($"--data-dir {At("a")} is not an empty folder; a replay starts from the recorded files alone. Give an empty or new folder, or none for a temporary one.", refused.stderr.Trim());
    }

    [Fact]
    public void A_replay_cut_short_in_a_frame_plays_to_its_last_whole_frame_and_says_where_it_stopped()
    {
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "300", "--autoplay", "--seed", "4", "--data-dir", At("whole"), "--record", At("whole.replay")).code);
        // What a crash leaves: the frames written so far, the last one cut part way, no end mark.
        var bytes = File.ReadAllBytes(At("whole.replay"));
        // Keeps the first two thirds of the bytes: 9000 bytes would become 6000. Frames need not
        // be equally long and the header takes its share, so the range below is wide around 200 of
        // the 300 frames.
        File.WriteAllBytes(At("cut.replay"), bytes[..(bytes.Length * 2 / 3)]);
        int whole = WholeFrames(At("cut.replay"));
        Assert.InRange(whole, 100, 250);

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", At("cut.replay"), "--data-dir", At("cut"));
        // A recording cut short is still a successful replay, with exit code 0 and a notice on the
        // error stream.
        Assert.Equal(0, code);
        Assert.Contains($"Replay: {At("cut.replay")} is cut short after frame {whole}, before the game quit; it played to frame {whole}.", stderr);
        Assert.Contains($"Ran {whole} frames", stdout);
    }

    [Fact]
    public void A_recording_game_killed_outright_leaves_a_replay_of_every_frame_it_ran()
    {
        // The frame count is far beyond what the test waits for, so the game cannot end by itself
        // and write a proper end.
        using (var game = GameProcess.Start("--headless", "--frames", "100000000", "--autoplay", "--seed", "6", "--data-dir", At("killed"), "--record", At("killed.replay")))
        {
            // This output shows that the session is well under way before it is killed.
            Assert.True(game.WaitFor("amount to send", TimeSpan.FromSeconds(60)), game.Stdout + game.Stderr);
            // Signal 9 cannot be caught, so the game gets no chance to flush or finish its file.
            // Whatever is readable afterwards had already been handed to the system while it ran.
            game.Signal(9);
            game.WaitForExit(TimeSpan.FromSeconds(30));
        }
        int whole = WholeFrames(At("killed.replay"));

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", At("killed.replay"), "--data-dir", At("replayed"));
        Assert.Equal(0, code);
        // The replay goes at least as far as the moment the recording was seen at.
        Assert.Contains("amount to send", stdout);
        Assert.Contains($"Replay: {At("killed.replay")} is cut short after frame {whole}, before the game quit; it played to frame {whole}.", stderr);
    }

    /// <summary>
    /// Pairs each kind of bad file with the message expected for it. The message is a function of
    /// the path because this table is static, while the temporary folder is known only once a test
    /// instance exists.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BadReplays => new()
    {
        { "text", path => $"{path} is not a replay file." },
        { "empty", path => $"{path} is not a replay file." },
        { "other version", path => $"{path} was recorded by Terravale 0.9.0; this is Terravale {Version}, which would not play it the same. Replay it with Terravale 0.9.0." },
        { "other format", path => $"{path} is a replay in format 9; this Terravale {Version} plays format 1 only." },
        { "cut in the header", path => $"{path} is cut short or damaged before its first frame; there is nothing to replay." },
        { "file name with a path", path => $"{path} carries a file named '../escaped', which is not a plain file name of its own; it is not replayed." },
        { "missing", path => $"The replay {path} cannot be read: Could not find file '{path}'." },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_bad_replay_gets_one_clear_message_and_nothing_is_written(string kind, Func<string, string> message)
    {
        var path = At("bad.replay");
        // "missing" has no case here, so no file is created for it.
        switch (kind)
        {
            case "text": File.WriteAllText(path, "Steps to reproduce: walk to the tree.\n"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "other version": Write(path, Header("0.9.0")); break;
            case "other format":
                Write(path, Header(Version));
                var bytes = File.ReadAllBytes(path);
                // The byte at offset 8 holds the format number; setting it to 9 gives the "format
                // 9" of the expected message.
                bytes[8] = 9;
                File.WriteAllBytes(path, bytes);
                break;
            case "cut in the header":
                // The 500-byte file makes the recording long enough for 300 bytes to be cut from
                // its end and the break to fall before any frame.
                Write(path, Header(Version) with { Files = [new ReplayFileEntry("SaveFile.json", new byte[500])] });
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^300]);
                break;
            // Written under the data folder, this name would end up one level higher, at
            // At("escaped"), which is where the last assertion looks.
            case "file name with a path": Write(path, Header(Version) with { Files = [new ReplayFileEntry("../escaped", [1, 2, 3])] }); break;
        }
        var data = At("data");
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--replay", path, "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Equal(message(path), stderr.Trim());
        Assert.Equal("", stdout);
        // The refusal has to come before the data folder is created, not just before files are put
        // in it.
        Assert.False(Directory.Exists(data));
        Assert.False(File.Exists(At("escaped")));
    }

    static string Version => typeof(Terravale.Desktop.CommandLine).Assembly.GetName().Version!.ToString(3);

    /// <summary>
    /// Fixed values, so the files built from it differ only in what a case changes.
    /// </summary>
    static ReplayHeader Header(string version) => new()
    {
        ApplicationName = "Terravale",
        ApplicationVersion = version,
        Seed = 1,
        DeviceId = "d",
        StartUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        UtcOffset = TimeSpan.Zero,
    };

    // A header written the way the recorder writes it, by the recorder itself.
    static void Write(string path, ReplayHeader header)
    {
        using var host = Orrery.Hosting.HeadlessHost.ForTests(out _);
        // Declared after the host and so disposed before it. Start writes the header, and Finish
        // follows at once, leaving a recording without frames.
        using var recorder = ReplayRecorder.Create(path);
        recorder.Start(host, header);
        recorder.Finish();
    }

    // Counted by playing the file on a bare host: the frames it holds before it breaks off.
    static int WholeFrames(string path)
    {
        using var player = ReplayPlayer.Open(path, "Terravale", Version);
        using var host = Orrery.Hosting.HeadlessHost.ForTests(out _);
        // The player must be attached before the first step, since stepping the host is what uses
        // up the recorded frames and ends the loop.
        player.Attach(host);
        while (player.HasFrame) host.Step();
        // Guards the callers' assumption: both pass a recording that breaks off, and a complete
        // one would make their expected message wrong.
        Assert.True(player.CutShort);
        return player.FramesPlayed;
    }

    /// <summary>
    /// Every saved file the same, byte for byte, and the log the same line for line, but for what is the machine's
    /// own: each line's wall-clock stamp, the data folder's path, and the replay's own lines about itself.
    /// </summary>
    static void AssertSameSession(string recorded, string replayed)
    {
        // Sorted because the order of GetFiles is not guaranteed. The log is left out here since
        // its time stamps differ, and is compared through GameLog instead.
        var names = Directory.GetFiles(recorded).Select(p => Path.GetFileName(p)).Where(n => n != "terravale.log").Order().ToArray();
        Assert.Equal(names, Directory.GetFiles(replayed).Select(p => Path.GetFileName(p)).Where(n => n != "terravale.log").Order().ToArray());
        // Without a save in the list, two folders holding nothing but logs would count as equal.
        Assert.Contains("SaveFile.json", names);
        foreach (var name in names)
            Assert.True(File.ReadAllBytes(Path.Combine(recorded, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(replayed, name))), name + " differs");
        Assert.Equal(GameLog(recorded), GameLog(replayed));
    }

    /// <summary>
    /// Drops the 24 characters of time stamp at the head of each line, so a shorter line would
    /// throw. The folder's path then becomes &lt;data&gt;: "data in /tmp/x/played" and "data in
    /// /tmp/x/replayed" both read "data in &lt;data&gt;".
    /// </summary>
    static string[] GameLog(string folder) => File.ReadAllLines(Path.Combine(folder, "terravale.log"))
        .Select(l => l[24..].Replace(folder, "<data>"))
        .Where(l => !l.Contains("Replay: ", StringComparison.Ordinal))
        .ToArray();
}
