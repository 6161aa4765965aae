using Orrery.Platform;
using Orrery.Scenes;

namespace Orrery.Hosting;

/// <summary>How a host is set up: where its files go, its seed, its scenes.</summary>
public sealed record GameHostOptions
{
    /// <summary>Names the default data folder and the log file.</summary>
    public string ApplicationName { get; init; } = "Orrery";

    public string ApplicationVersion { get; init; } = "1.0.0";

    /// <summary>The persistent data folder; null means the user's data folder for <see cref="ApplicationName"/>.</summary>
    public string? DataPath { get; init; }

    /// <summary>Makes the shared random generator repeatable.</summary>
    public int? Seed { get; init; }

    public SceneRegistry Scenes { get; init; } = new();

    /// <summary>Rethrow exceptions from callbacks instead of logging them; tests want the failure, players want the game to go on.</summary>
    public bool RethrowCallbackExceptions { get; init; }

    /// <summary>Write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; }

    /// <summary>Echo the log on the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Sinks attached before anything logs, so lines from start-up (a corrupt preferences file) are caught too.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>The wall clock's reading at start; null reads the machine's. A replay sets the recorded one.</summary>
    public DateTime? StartUtc { get; init; }

    /// <summary>The local time zone's offset from UTC; null reads the machine's.</summary>
    public TimeSpan? UtcOffset { get; init; }

    /// <summary>Overrides the device identifier, for tests and replays.</summary>
    public string? DeviceId { get; init; }
}
