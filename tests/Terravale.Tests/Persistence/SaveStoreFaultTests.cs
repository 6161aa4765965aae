/*
 * Kills a separate process in the middle of its saving loop and checks that the store it leaves
 * still opens with one whole write. RunAndKill starts this test assembly with the SaveFaultProbe
 * switch, follows the counters it prints and returns the last one seen. The test then opens the
 * same data folder itself and compares the stored counter and blob with that number.
 */
using System.Diagnostics;
using Kestrova.Lite.Utils;

namespace Terravale.Tests.Persistence;

public class SaveStoreFaultTests : SaveStoreFixture
{
    [Fact]
    public void A_process_killed_while_saving_in_a_loop_leaves_a_file_that_opens_with_the_last_complete_write()
    {
        // The fixed seed repeats the same sequence of kill points and delays on each run.
        var random = new Random(1234);
        for (int round = 0; round < 8; round++)
        {
            long lastReported = RunAndKill(killAfterWrites: random.Next(2, 12), extraDelayMs: random.Next(0, 8));

            Captured.Clear();
            var store = Open();

            Assert.DoesNotContain(Captured.Messages, m => m.Contains("not readable", StringComparison.Ordinal));
            // The default of -1 lies below any number the loop reports, so a lost counter fails
            // the range check.
            long counter = store.GetValue<long>("counter", -1);
            // The kill may fall after a write completed but before its number was printed.
            Assert.InRange(counter, lastReported, lastReported + 1);
            // The loop sets the blob without writing and then forces the counter out, so both
            // travel in one write: counter 7 must come with a blob starting "7:".
            Assert.StartsWith(counter + ":", store.GetValue<string>("blob"), StringComparison.Ordinal);
        }
    }

    long RunAndKill(int killAfterWrites, int extraDelayMs)
    {
        var testAssembly = typeof(SaveFaultProbe).Assembly.Location;
        var start = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(testAssembly);
        start.ArgumentList.Add(SaveFaultProbe.Switch);
        start.ArgumentList.Add(DataPath);

        long last = -1;
        using var reached = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !long.TryParse(e.Data, out var n)) return;
            // The output handler runs on another thread than the reader of this value, hence the
            // interlocked access.
            Interlocked.Exchange(ref last, n);
            if (n >= killAfterWrites) reached.Set();
        };
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            bool going = reached.Wait(TimeSpan.FromSeconds(15));
            lock (errors) Assert.True(going, "The save loop did not get going: " + errors);
            // Spread the kill over the next write instead of always landing just after a print.
            Thread.Sleep(extraDelayMs);
        }
        finally
        {
            // The child loops without end, so it must be killed even when the assertion above
            // fails. Waiting without a timeout also lets the redirected output drain, so the last
            // number is final when it is read.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return Interlocked.Read(ref last);
    }
}
