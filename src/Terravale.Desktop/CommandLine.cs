/*
 * Turns the argument list into an immutable record or, at the first thing wrong, an error text:
 * exactly one of the returned pair is non-null. The shorter Parse supplies the number of shipped
 * levels; the longer one folds the flags one by one into a copy of the record, then checks
 * combinations. Those checks wait until the loop is done because flags may come in any order.
 * ReplaySession sends a recording's stored start flags through the same parser, so renaming a flag
 * it stores makes older recordings unreadable.
 */
using System.Globalization;
using Terravale.Content.Levels;

namespace Terravale.Desktop;

/// <summary>The parsed command line. Parsing never throws: a bad flag comes back as an error to print with the usage.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit: a headless replay then runs until the recording or the game ends.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null means the flag was absent. Zero and negative numbers are real seeds, so test for null
    /// and not for 0.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Kept as typed; Program and ReplaySession turn it into a full path.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }
    /// <summary>The level to start at, stored as the current level before the boot scene reads it.</summary>
    public int? Level { get; init; }
    public bool Reset { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Start in the runner level instead of the planet.</summary>
    public bool Runner { get; init; }
    /// <summary>Analytics off for this run: nothing is recorded and no user id is made, whatever the settings say.</summary>
    public bool NoAnalytics { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }

    /// <summary>Whether losing the window's focus pauses: not in a run of a set number of frames, the bot's, or one without a window.</summary>
    public bool PausesOnFocusLoss => Frames is null && !Autoplay && !Headless;

    /// <summary>
    /// The closing quotes set the margin cut from each line, so no line of text may start to the
    /// left of them.
    /// </summary>
    public const string Usage = """
        Usage: Terravale [options]

          --headless          run without a window (needs --frames)
          --frames N          run N frames, then quit
          --seed N            seed the shared random generator, for a repeatable run
          --data-dir DIR      keep saves, preferences and the log in DIR
                              (default: the user's data folder, ~/.local/share/Terravale)
          --screenshot FILE   with --frames N: write the last frame's picture to FILE (PNG)
          --level N           start at level N (from 1 to the number of levels)
          --reset             remove the saved progress in the data folder first: the level
                              preferences, the save store and the saved levels
          --autoplay          a bot plays, walking the character with a scripted finger
          --runner            play the runner: a track laid out from the seed, swerving
                              into gates to grow leaves; the pause menu goes back to the planet
          --no-analytics      record no analytics in this run (the settings page turns it
                              off for good); by default level starts and completions go to
                              gameanalytics_events.jsonl in the data folder
          --record FILE       record the session to FILE: the seed, the saved files at start,
                              every frame's time and input
          --replay FILE       play a recorded session back in a fresh data folder (--data-dir,
                              empty or absent, else a temporary one); it ends where the recording did
          --help              show this text
        """;

    /// <summary>Reads <paramref name="args"/>; <paramref name="levels"/> is how many levels --level may choose from.</summary>
    public static (CommandLine? line, string? error) Parse(IReadOnlyList<string> args, int levels)
    {
        // Each case replaces this with a changed copy, so a repeated flag keeps its last value:
        // "--seed 1 --seed 2" gives 2.
        var line = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index, so the value taken is not read again as a flag. Call it
            // once per flag. Past the last argument it gives null, which each caller turns into an
            // error.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--headless":
                    line = line with { Headless = true };
                    break;
                case "--help" or "-h":
                    line = line with { Help = true };
                    break;
                case "--frames":
                {
                    var value = Next();
                    if (!TryPositive(value, out int frames)) return (null, $"--frames needs a whole number above zero, not '{value}'.");
                    line = line with { Frames = frames };
                    break;
                }
                case "--seed":
                {
                    var value = Next();
                    // A leading minus is part of the number here, so "--seed -5" is valid.
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return (null, $"--seed needs a whole number, not '{value}'.");
                    line = line with { Seed = seed };
                    break;
                }
                case "--data-dir":
                {
                    var value = Next();
                    // A value starting with "--" is taken for the next flag: "--data-dir --reset"
                    // is an error rather than a folder named "--reset".
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal)) return (null, "--data-dir needs a folder.");
                    line = line with { DataDir = value };
                    break;
                }
                case "--screenshot":
                {
                    var value = Next();
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal)) return (null, "--screenshot needs a file name.");
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, $"--screenshot writes a PNG; give a file ending in .png, not '{value}'.");
                    line = line with { Screenshot = value };
                    break;
                }
                case "--level":
                {
                    var value = Next();
                    // With 5 levels, 1 to 5 pass; 0, 6, "two" and a missing value fail.
                    if (!TryPositive(value, out int level) || level > levels)
                        return (null, $"--level needs a level number from 1 to {levels}, not '{value}'.");
                    line = line with { Level = level };
                    break;
                }
                case "--reset":
                    line = line with { Reset = true };
                    break;
                case "--autoplay":
                    line = line with { Autoplay = true };
                    break;
                case "--runner":
                    line = line with { Runner = true };
                    break;
                case "--no-analytics":
                    line = line with { NoAnalytics = true };
                    break;
                case "--record" or "--replay":
                {
                    var value = Next();
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal)) return (null, $"{arg} needs a file.");
                    // Both flags share the checks above, so arg decides which property is set.
                    line = arg == "--record" ? line with { Record = value } : line with { Replay = value };
                    break;
                }
                default:
                    // Names match exactly, so "--Seed" and "--seed=5" both end here.
                    return (null, $"Unknown option '{arg}'.");
            }
        }
        // Seed and Level are compared with null, so even "--seed 0" is refused beside --replay.
        if (line.Replay is not null && (line.Record is not null || line.Seed is not null || line.Level is not null || line.Autoplay || line.Runner || line.Reset || line.NoAnalytics))
            return (null, "--replay takes the seed, the level, the bot, the runner, analytics and the saved files from the recording; give it only --headless, --frames, --screenshot or --data-dir.");
        // A replay is let through because it stops at its last recorded frame, and --help because
        // no game starts.
        if (line.Headless && line.Frames is null && line.Replay is null && !line.Help) return (null, "--headless needs --frames N, or it would run forever with nothing to show.");
        if (line.Screenshot is not null && line.Headless) return (null, "--screenshot needs the window; leave out --headless.");
        // This holds for a replay too: its own end does not stand in for --frames.
        if (line.Screenshot is not null && line.Frames is null) return (null, "--screenshot needs --frames N: the picture is taken after the last frame.");
        return (line, null);
    }

    /// <summary>Reads <paramref name="args"/> against the levels the game ships.</summary>
    public static (CommandLine? line, string? error) Parse(IReadOnlyList<string> args) => Parse(args, LevelScenes.Count);

    /// <summary>
    /// Null, text that is not a number and a number too large for an int all give false, without
    /// throwing: "3000000000" fails like "abc". Spaces around the number and a leading plus are
    /// accepted; "1,000" is not.
    /// </summary>
    static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;
}
