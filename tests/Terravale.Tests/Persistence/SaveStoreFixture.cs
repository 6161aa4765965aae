using System.Text;
using Kestrova.Lite.Utils;
using Orrery.Platform;

namespace Terravale.Tests.Persistence;

/// <summary>A fresh data folder, a real-time clock the test sets, a fixed local time and a captured log for save stores.</summary>
public abstract class SaveStoreFixture : IDisposable
{
    protected SaveStoreFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "terravale-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Log.AddSink(Captured);
        Environment = new SaveSystemEnvironment(DataPath, () => Now, Log, localNow: () => LocalNow);
    }

    protected string DataPath { get; }

    protected Log Log { get; } = new();

    protected CaptureLogSink Captured { get; } = new();

    /// <summary>Seconds of real time since start, as the store reads them.</summary>
    protected double Now { get; set; } = 10.0;

    protected DateTime LocalNow { get; set; } = new(2024, 1, 31, 18, 5, 9);

    protected SaveSystemEnvironment Environment { get; }

    protected SaveSystemJson Open(string fileName = "SaveData", bool saveCooldown = false, float period = 1f, bool useHash = true, Action<bool>? saveDataValid = null) =>
        new(fileName, saveCooldown, period, useHash, saveDataValid, Environment);

    protected string FilePath(string fileName = "SaveData") => DataPath + "/" + fileName;

    protected string ReadText(string fileName = "SaveData") => Encoding.UTF8.GetString(File.ReadAllBytes(FilePath(fileName)));

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
