using System.Diagnostics;

namespace Terravale.Tests.Support;

/// <summary>Runs the real desktop program as its own process, the way a player's shell would.</summary>
public static class GameProcess
{
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Terravale.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("The game did not exit.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
