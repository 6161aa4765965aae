using Morvek;
using Terravale.Bot;
using Terravale.Content;
using Terravale.Content.Levels;
using Orrery.Hosting;
using Orrery.Replay;
using Terravale.SaveSystem;

namespace Terravale.Tests.Assembly;

/// <summary>The bot's scripted finger played at a window's uneven frame times, recorded, and replayed on a fresh host.</summary>
public sealed class FingerReplayTests : IDisposable
{
    readonly string file = Path.Combine(Path.GetTempPath(), $"terravale-finger-{Guid.NewGuid():N}.replay");

    public void Dispose() => File.Delete(file);

    // What a window reports: mostly about 1/60 s, a late frame now and then, a stall cut to 0.1 s, and a
    // real clock that runs on through the stall and the cut, so it is not the sum of the frame times.
    static readonly float[] FrameTimes = [1f / 60f, 0.0152f, 0.0181f, 0.0331f, 0.0169f, 0.0098f, 0.1f, 0.0167f, 0.0203f, 0.0158f];
    const int Frames = 2400;

    [Fact]
    public void The_bots_finger_at_uneven_frame_times_with_a_focus_loss_replays_to_the_same_saves_and_log()
    {
        ReplayHeader header;
        Dictionary<string, byte[]> recordedFiles;
        string[] recordedLog;
        using (var game = new AssembledGame(logToFile: false))
        using (var recorder = ReplayRecorder.Create(file))
        {
            header = new ReplayHeader
            {
                ApplicationName = game.Host.Application.Name,
                ApplicationVersion = game.Host.Application.Version,
                Seed = 1234,
                DeviceId = game.Host.Application.DeviceUniqueIdentifier,
                StartUtc = game.Host.Time.StartUtc,
                UtcOffset = game.Host.Time.UtcOffset,
            };
            recorder.Start(game.Host, header);
            AutoPlayer.Attach(game.Host, 1080, 1920);
            game.Host.Scenes.LoadScene(BootScene.Name);
            double realtime = 0;
            for (int i = 0; i < Frames; i++)
            {
                // The window tells the game of a focus change between frames.
                if (i == 1500) game.Host.SetFocus(false);
                if (i == 1560) game.Host.SetFocus(true);
                float dt = FrameTimes[i % FrameTimes.Length];
                realtime += dt + (dt >= 0.1f ? 0.35 : 0.0004 * (i % 3));
                game.Host.Step(dt, realtime);
            }
            game.Host.Quit();
            recorder.Finish();
            TypedSaveFile.FlushAll();
            Assert.True(game.InLevel);
            // Checkpoints come at most once a second of real time: the recorded real time decides which frames save.
            Assert.True(game.Log.Messages.Count(m => m == SceneSaver.CheckpointMessage) >= 2);
            recordedFiles = Files(game.Host);
            recordedLog = Log(game);
        }

        using var player = ReplayPlayer.Open(file, header.ApplicationName, header.ApplicationVersion);
        using var replay = new AssembledGame(options: new GameHostOptions
        {
            DeviceId = player.Header.DeviceId,
            StartUtc = player.Header.StartUtc,
            UtcOffset = player.Header.UtcOffset,
        });
        player.Attach(replay.Host);
        // The bot runs as it did, but its finger is not the one the game reads: the recorded one is.
        AutoPlayer.Attach(replay.Host, 1080, 1920);
        replay.Host.Scenes.LoadScene(BootScene.Name);
        // The replay's own frame times are nothing like the recording's: only the recorded ones may count.
        while (player.HasFrame) replay.Host.Step(1f / 30f, 0);
        replay.Host.Quit();
        TypedSaveFile.FlushAll();

        Assert.False(player.CutShort);
        Assert.Equal(Frames, player.FramesPlayed);
        Assert.Equal(recordedLog, Log(replay));
        var replayed = Files(replay.Host);
        Assert.Equal(recordedFiles.Keys.Order(), replayed.Keys.Order());
        foreach (var (name, bytes) in recordedFiles) Assert.True(bytes.AsSpan().SequenceEqual(replayed[name]), name + " differs");
    }

    // The data folder's path is the machine's: each host has its own.
    static string[] Log(AssembledGame game) =>
        game.Log.Messages.Select(m => m.Replace(game.Host.Application.PersistentDataPath, "<data>")).ToArray();

    static Dictionary<string, byte[]> Files(GameHost host) =>
        Directory.GetFiles(host.Application.PersistentDataPath).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);
}
