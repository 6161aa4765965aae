namespace Orrery.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>Somewhere log lines go: the console, a file, a capture in a test.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The host's log: info, warning and error lines fanned out to its sinks.</summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    readonly object gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i].Write(entry);
                }
                catch (IOException)
                {
                    // A full disk or a closed console must not take the game down with it.
                }
            }
        }
    }
}

/// <summary>Writes lines to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + Printable(entry.Message),
        LogLevel.Error => "[error] " + Printable(entry.Message),
        _ => Printable(entry.Message),
    };

    // Messages quote what bad input held (a parser names the NUL at a file's end): a raw control character would
    // make the log file binary to text tools and garble a terminal, so it is written as \uXXXX.
    static string Printable(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var text = new System.Text.StringBuilder(message.Length + 8);
        text.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (NeedsEscape(c)) text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) && c != '\n' && c != '\r' && c != '\t';
}

/// <summary>Appends lines, stamped with their time, to a file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;

    public FileLogSink(string path)
        : this(path, OpenAppending(path))
    {
    }

    internal FileLogSink(string path, Stream stream)
    {
        Path = path;
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    static FileStream OpenAppending(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public string Path { get; }

    public void Write(in LogEntry entry) =>
        writer.WriteLine($"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Format(entry)}");

    /// <remarks>
    /// Lines a full disk refused are still waiting to be written and fail once more here; they are let go, so the
    /// game ends as it would have (its saves are already written, or already reported as not written).
    /// </remarks>
    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps every line in memory, so a test can assert on what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries) return entries.ToArray();
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public IEnumerable<string> MessagesAt(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }
}
