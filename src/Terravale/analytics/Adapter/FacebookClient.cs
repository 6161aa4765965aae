using Kestrova.Analytics;
using Orrery.Hosting;

namespace Kestrova.GameName;

/// <summary>
/// Stands in for the Facebook client library. It sends nothing: each app activation it is told of after
/// initialization is appended as one JSON line to "facebook_events.jsonl" in the data folder.
/// </summary>
public sealed class FacebookClient : IHostModule
{
    public const string EventsFileName = "facebook_events.jsonl";
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    GameHost host = null!;

    public void Attach(GameHost host) => this.host = host;

    /// <summary>The client of <paramref name="host"/>'s game.</summary>
    public static FacebookClient For(GameHost host) => host.GetModule<FacebookClient>();

    public string EventsFilePath => Path.Combine(host.Application.PersistentDataPath, EventsFileName);

    public bool IsInitialized { get; private set; }

    /// <summary>Makes the next initializations fail, as the library does without network or configuration.</summary>
    public bool InitializationFails { get; set; }

    /// <summary>How often initialization was asked for.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Starts the client and calls <paramref name="onInitComplete"/> when done, on the main thread.</summary>
    public void Init(Action? onInitComplete)
    {
        InitializeCount++;
        if (!IsInitialized && !InitializationFails)
        {
            IsInitialized = true;
            host.Log.Info("Facebook (stand-in): initialized; app activations are recorded in " + EventsFilePath + " and never sent.");
        }
        onInitComplete?.Invoke();
    }

    /// <summary>The start-up of both start-up components: initialize if needed, then report the activation.</summary>
    public void StartAndActivate()
    {
        if (IsInitialized)
        {
            ActivateApp();
            return;
        }
        Init(AfterInit);
    }

    /// <summary>What follows initialization: the activation, or a warning that the client did not start.</summary>
    public void AfterInit()
    {
        if (IsInitialized) ActivateApp();
        else if (AnalyticsSettings.Instance.LoggingEnabled) host.Log.Warning("KESTROVA ANALYTICS: Failed to Initialize the Facebook SDK");
    }

    /// <summary>Records one activation of the application.</summary>
    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            host.Log.Warning("Facebook (stand-in): not initialized; app activation dropped.");
            return;
        }
        EventLog.Append(EventsFilePath, host.Time, host.Log, "Facebook (stand-in): could not record the app activation: ", w =>
        {
            w.WritePropertyName("event_name");
            w.WriteValue(ActivateAppEvent);
            w.WritePropertyName("app_version");
            w.WriteValue(host.Application.Version);
        });
    }
}
