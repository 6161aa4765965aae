using System.Diagnostics;
using System.Text;

namespace Terravale.Bench;

/// <summary>One run of the real desktop program: its exit, its output, and whether it had to be stopped.</summary>
sealed class GameRun
{
    public int? ExitCode { get; private init; }
    public bool TimedOut { get; private init; }
    public bool Killed { get; private init; }
    public string Stdout { get; private init; } = "";
    public string Stderr { get; private init; } = "";

    public string Output => Stdout + Stderr;

    /// <summary>The program: beside this runner (the bench project references it), unless another build is named.</summary>
    public static string Program { get; set; } = Path.Combine(AppContext.BaseDirectory, "Terravale.Desktop.dll");

    /// <summary>
    /// Runs the game with <paramref name="args"/>. With <paramref name="killAfter"/> it is killed outright (no
    /// chance to save) that long after it printed <paramref name="killAfterLine"/>, as a crash or a power cut would end it; a
    /// run still going after <paramref name="timeout"/> counts as hung and is killed too. <paramref name="program"/> runs
    /// another program than the game (this runner's own child modes).
    /// </summary>
    public static GameRun Start(IReadOnlyList<string> args, TimeSpan timeout, TimeSpan? killAfter = null, string? killAfterLine = null, string? program = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program ?? Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var lineSeen = new ManualResetEventSlim(killAfterLine is null);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (killAfterLine is not null && e.Data.Contains(killAfterLine, StringComparison.Ordinal)) lineSeen.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stderr) stderr.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        bool killed = false, timedOut = false;
        if (killAfter is TimeSpan delay)
        {
            // Wait for the line (or the end, or the time limit), then the delay.
            while (!lineSeen.IsSet && !process.HasExited && clock.Elapsed < timeout) lineSeen.Wait(20);
            if (!process.HasExited && lineSeen.IsSet && !process.WaitForExit(delay))
            {
                process.Kill(entireProcessTree: true);
                killed = true;
            }
        }
        if (!killed && !process.WaitForExit(Remaining(timeout, clock)))
        {
            process.Kill(entireProcessTree: true);
            timedOut = true;
        }
        process.WaitForExit();
        lock (stdout)
        lock (stderr)
            return new GameRun
            {
                ExitCode = killed || timedOut ? null : process.ExitCode,
                Killed = killed,
                TimedOut = timedOut || (killAfter is not null && !lineSeen.IsSet && !process.HasExited),
                Stdout = stdout.ToString(),
                Stderr = stderr.ToString(),
            };
    }

    static TimeSpan Remaining(TimeSpan timeout, Stopwatch clock)
    {
        var left = timeout - clock.Elapsed;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>Why the run counts as crashed, if it does: a non-zero exit, a stack trace, a component that threw.</summary>
    public string? Crash()
    {
        if (ExitCode is int code && code != 0) return $"exit code {code}: {FirstLine(Stderr.Length > 0 ? Stderr : Stdout)}";
        foreach (var line in Lines(Output))
        {
            if (line.Contains("Unhandled exception", StringComparison.Ordinal)) return line;
            if (line.Contains(" threw: ", StringComparison.Ordinal)) return line.Length > 240 ? line[..240] : line;
        }
        return null;
    }

    public static IEnumerable<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static string FirstLine(string text)
    {
        var first = Lines(text).FirstOrDefault() ?? "";
        return first.Length > 240 ? first[..240] : first;
    }
}
