using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Terravale.Tests.Support;

/// <summary>Runs the real desktop program as its own process, the way a player's shell would.</summary>
public static class GameProcess
{
    public static (int code, string stdout, string stderr) Run(params string[] args) => Run(args, null);

    /// <summary>Runs the program to its end; <paramref name="environment"/> sets (or, with null, removes) variables.</summary>
    public static (int code, string stdout, string stderr) Run(string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        using var p = Process.Start(StartInfo(args, environment))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("The game did not exit.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program and hands it back running, its output gathered line by line.</summary>
    public static Running Start(params string[] args) => new(Process.Start(StartInfo(args, null))!);

    static ProcessStartInfo StartInfo(string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Terravale.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (name, value) in environment)
            {
                if (value is null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }
        return psi;
    }

    /// <summary>A running game: wait for a line, send it a signal, wait for its end.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process process;
        readonly StringBuilder stdout = new();
        readonly StringBuilder stderr = new();

        internal Running(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (stdout) stdout.AppendLine(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (stderr) stderr.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Stdout
        {
            get { lock (stdout) return stdout.ToString(); }
        }

        public string Stderr
        {
            get { lock (stderr) return stderr.ToString(); }
        }

        /// <summary>Waits until standard output holds <paramref name="text"/>; false when the game ended or time ran out first.</summary>
        public bool WaitFor(string text, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (Stdout.Contains(text, StringComparison.Ordinal)) return true;
                if (process.HasExited) return false;
                Thread.Sleep(20);
            }
            return false;
        }

        public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

        /// <summary>The exit code, once the program has ended; throws when it does not end in time.</summary>
        public int WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout)) throw new TimeoutException("The game did not exit.");
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
