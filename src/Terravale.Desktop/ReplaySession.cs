using Orrery.Hosting;
using Orrery.Platform;
using Orrery.Replay;

namespace Terravale.Desktop;

/// <summary>
/// The command line's side of recording and replaying: what is taken before the host starts (the saved
/// files, the replay's folder), what the replay sets in place of the machine's (seed, device, clock, start
/// flags), and what is said at the end.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    const string Prefix = "Replay: ";
    // Kept with the start flags, though no flag sets it: the window pauses on focus loss, a headless run does not.
    const string PausesOnFocusLossOption = "pauses-on-focus-loss";

    readonly string file;
    readonly ReplayRecorder? recorder;
    readonly ReplayPlayer? player;
    readonly List<ReplayFileEntry> startFiles = new();
    readonly List<string> skipped = new();

    ReplaySession(string file, ReplayRecorder? recorder, ReplayPlayer? player)
    {
        this.file = file;
        this.recorder = recorder;
        this.player = player;
    }

    /// <summary>False once a replay has fed its last frame.</summary>
    public bool HasFrame => player?.HasFrame ?? true;

    /// <summary>The screen the recording started on; the bot and the headless host take it.</summary>
    public (int width, int height)? View => player is null ? null : (player.Header.ViewWidth, player.Header.ViewHeight);

    /// <summary>Opens the recording and takes the data folder's files as they are now, before the host writes any.</summary>
    public static ReplaySession Record(string path, string dataPath, string applicationName)
    {
        var full = Path.GetFullPath(path);
        var recorder = ReplayRecorder.Create(full);
        var session = new ReplaySession(full, recorder, null);
        var leaveOut = new List<string> { applicationName.ToLowerInvariant() + ".log", DataFolderLock.FileName };
        if (string.Equals(Path.GetDirectoryName(full), dataPath.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) leaveOut.Add(Path.GetFileName(full));
        session.startFiles.AddRange(ReplayHeader.ReadFiles(dataPath, leaveOut, session.skipped));
        return session;
    }

    /// <summary>
    /// Opens a replay and fills its fresh data folder (<paramref name="dataDir"/>, which must be empty or absent,
    /// else a temporary one). Throws <see cref="ReplayException"/> with the message to show.
    /// </summary>
    public static ReplaySession Replay(string path, string? dataDir, string applicationName, string version, out string dataPath)
    {
        var player = ReplayPlayer.Open(path, applicationName, version);
        try
        {
            if (dataDir is not null)
            {
                dataPath = Path.GetFullPath(dataDir);
                if (File.Exists(dataPath) || Directory.Exists(dataPath) && Directory.EnumerateFileSystemEntries(dataPath).Any())
                    throw new ReplayException($"--data-dir {dataDir} is not an empty folder; a replay starts from the recorded files alone. Give an empty or new folder, or none for a temporary one.");
            }
            else dataPath = Path.Combine(Path.GetTempPath(), $"{applicationName.ToLowerInvariant()}-replay-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dataPath);
            // The names were checked as plain file names when the header was read: nothing lands outside the folder.
            foreach (var entry in player.Header.Files) File.WriteAllBytes(Path.Combine(dataPath, entry.Name), entry.Bytes);
            return new ReplaySession(Path.GetFullPath(path), null, player);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            player.Dispose();
            throw new ReplayException($"The replay's data folder cannot be made: {e.Message}");
        }
        catch
        {
            player.Dispose();
            throw;
        }
    }

    /// <summary>The host's options with the recorded seed, device and clock in place of the machine's.</summary>
    public GameHostOptions Apply(GameHostOptions options) => player is null ? options : options with
    {
        Seed = player.Header.Seed,
        DeviceId = player.Header.DeviceId,
        StartUtc = player.Header.StartUtc,
        UtcOffset = player.Header.UtcOffset,
    };

    /// <summary>The command line with the recording's start flags (the level, the bot, the runner, analytics off) in place of this one's.</summary>
    public CommandLine Apply(CommandLine line)
    {
        if (player is null) return line;
        var flags = player.Header.StartOptions.Where(o => o != PausesOnFocusLossOption).ToArray();
        var (recorded, error) = CommandLine.Parse(flags);
        if (recorded is null) throw new ReplayException($"{file} is damaged: its start flags do not read ({error}).");
        return line with { Level = recorded.Level, Autoplay = recorded.Autoplay, Runner = recorded.Runner, NoAnalytics = recorded.NoAnalytics };
    }

    /// <summary>Whether losing focus pauses the game: as it did in the recording, else as the command line says.</summary>
    public bool PausesOnFocusLoss(CommandLine line) =>
        player is null ? line.PausesOnFocusLoss : player.Header.StartOptions.Contains(PausesOnFocusLossOption);

    /// <summary>The flags a recording keeps: those that change what the game does after the host starts.</summary>
    static List<string> StartOptions(CommandLine line)
    {
        var options = new List<string>();
        if (line.Level is int level) options.AddRange(["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (line.Autoplay) options.Add("--autoplay");
        if (line.Runner) options.Add("--runner");
        // The event log is a file the replay must end with as the recording did.
        if (line.NoAnalytics) options.Add("--no-analytics");
        if (line.PausesOnFocusLoss) options.Add(PausesOnFocusLossOption);
        return options;
    }

    /// <summary>Starts recording or feeding <paramref name="host"/>, before its first frame.</summary>
    public void Start(GameHost host, CommandLine line, int screenWidth, int screenHeight)
    {
        if (recorder is not null)
        {
            foreach (var problem in skipped) host.Log.Warning($"{Prefix}{problem} cannot be read; the recording goes on without it.");
            var deviceId = host.Application.DeviceUniqueIdentifier;
            // On a machine without an id of its own, reading it made the kept file just now: the replay, which is
            // handed the id, would never make it, so it goes with the files the replay starts from.
            var kept = Path.Combine(host.Application.PersistentDataPath, Orrery.Platform.Application.KeptDeviceIdFile);
            if (!startFiles.Exists(f => f.Name == Orrery.Platform.Application.KeptDeviceIdFile) && Orrery.Platform.DataFile.TryReadAllBytes(kept, out var id, out _))
                startFiles.Add(new ReplayFileEntry(Orrery.Platform.Application.KeptDeviceIdFile, id));
            recorder.Start(host, new ReplayHeader
            {
                ApplicationName = host.Application.Name,
                ApplicationVersion = host.Application.Version,
                Seed = host.Random.Seed,
                DeviceId = deviceId,
                StartUtc = host.Time.StartUtc,
                UtcOffset = host.Time.UtcOffset,
                StartOptions = StartOptions(line),
                ViewWidth = screenWidth,
                ViewHeight = screenHeight,
                Files = startFiles,
            });
            host.Log.Info($"{Prefix}recording to {file} (seed {host.Random.Seed}, {startFiles.Count} saved files).");
        }
        else if (player is not null)
        {
            player.Attach(host);
            host.Log.Info($"{Prefix}playing {file} (seed {player.Header.Seed}, {player.Header.Files.Count} saved files).");
        }
    }

    /// <summary>After the host quit: the recording's end mark, or what the replay played.</summary>
    public void Finish(GameHost host)
    {
        if (recorder is not null)
        {
            recorder.Finish();
            host.Log.Info($"{Prefix}recorded {recorder.Frames} frames to {file}.");
        }
        else if (player is not null)
        {
            if (player.CutShort)
            {
                var message = $"{Prefix}{file} is cut short after frame {player.WholeFrames}, before the game quit; it played to frame {player.FramesPlayed}.";
                host.Log.Warning(message);
            }
            else host.Log.Info($"{Prefix}played {player.FramesPlayed} frames of {file}.");
        }
    }

    public void Dispose()
    {
        recorder?.Dispose();
        player?.Dispose();
    }
}
