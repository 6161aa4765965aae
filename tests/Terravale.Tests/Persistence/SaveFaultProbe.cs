using System.Diagnostics;
using Kestrova.Lite.Utils;
using Orrery.Platform;

namespace Terravale.Tests.Persistence;

/// <summary>
/// The test assembly's entry point. With "--save-fault-loop DIR" it saves to a store in DIR for ever,
/// printing the counter after each completed write, so a test can kill it mid-write.
/// </summary>
public static class SaveFaultProbe
{
    public const string Switch = "--save-fault-loop";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Switch) return RunLoop(args[1]);
        Console.Error.WriteLine("This assembly holds tests: run it with 'dotnet test'. '" + Switch + " DIR' runs the save fault loop.");
        return 2;
    }

    static int RunLoop(string dataPath)
    {
        var clock = Stopwatch.StartNew();
        var environment = new SaveSystemEnvironment(dataPath, () => clock.Elapsed.TotalSeconds, new Log());
        var store = new SaveSystemJson("SaveData", false, 1f, true, null, environment);
        // A large value keeps each write long, so a kill is likely to land inside one.
        var filler = new string('x', 512 * 1024);
        for (long i = 0; ; i++)
        {
            store.SetValue("blob", i + ":" + filler, SaveMode.Skip);
            store.SetValue("counter", i, SaveMode.Force);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
