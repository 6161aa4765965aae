using System.Globalization;
using Kestrova.Analytics;
using Newtonsoft.Json;
using Orrery.Hosting;

namespace Kestrova.GameName;

/// <summary>
/// Stands in for the GameAnalytics service's client library. It sends nothing: every progression and
/// design event it is given after initialization is appended, with the custom user id, as one JSON line
/// to "gameanalytics_events.jsonl" in the data folder, so a person can read what would have been sent.
/// </summary>
public sealed class GameAnalyticsClient : IHostModule
{
    public const string EventsFileName = "gameanalytics_events.jsonl";

    GameHost host = null!;

    public void Attach(GameHost host) => this.host = host;

    /// <summary>The client of <paramref name="host"/>'s game.</summary>
    public static GameAnalyticsClient For(GameHost host) => host.GetModule<GameAnalyticsClient>();

    public string EventsFilePath => Path.Combine(host.Application.PersistentDataPath, EventsFileName);

    public bool IsInitialized { get; private set; }

    public string? CustomUserId { get; private set; }

    public void SetCustomId(string? customUserId) => CustomUserId = customUserId;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        host.Log.Info("GameAnalytics (stand-in): initialized; events are recorded in " + EventsFilePath + " and never sent.");
    }

    /// <summary>A progression event; <paramref name="status"/> is the service's status number (1 start, 2 complete, 3 fail).</summary>
    public void NewProgressionEvent(int status, string progression01, int? score = null)
    {
        var statusName = status switch { 1 => "Start", 2 => "Complete", 3 => "Fail", _ => null };
        if (statusName is null)
        {
            host.Log.Warning("GameAnalytics (stand-in): progression status " + status.ToString(CultureInfo.InvariantCulture) + " is not valid; event dropped.");
            return;
        }
        Record(statusName + ":" + progression01, w =>
        {
            w.WritePropertyName("category");
            w.WriteValue("progression");
            w.WritePropertyName("status");
            w.WriteValue(statusName);
            w.WritePropertyName("progression01");
            w.WriteValue(progression01);
            if (score is int s)
            {
                w.WritePropertyName("score");
                w.WriteValue(s);
            }
        });
    }

    public void NewDesignEvent(string eventId, float? value = null)
    {
        Record(eventId, w =>
        {
            w.WritePropertyName("category");
            w.WriteValue("design");
            if (value is float v)
            {
                w.WritePropertyName("value");
                w.WriteValue(v);
            }
        });
    }

    void Record(string eventId, Action<JsonTextWriter> writeFields)
    {
        if (!IsInitialized)
        {
            host.Log.Warning("GameAnalytics (stand-in): not initialized; event " + eventId + " dropped.");
            return;
        }
        EventLog.Append(EventsFilePath, host.Time, host.Log, "GameAnalytics (stand-in): could not record event " + eventId + ": ", w =>
        {
            w.WritePropertyName("event_id");
            w.WriteValue(eventId);
            writeFields(w);
            w.WritePropertyName(EventStrings.attrCustomUserId);
            w.WriteValue(CustomUserId);
        });
    }
}
