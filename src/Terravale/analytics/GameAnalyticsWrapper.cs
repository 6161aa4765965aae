/*
 * Passes the provider's calls to the GameAnalyticsClient of the current GameHost, looked up on
 * each call rather than kept. Instantiate has to come first, because the client drops events with
 * a warning until it is initialized.
 */
using Kestrova.Analytics;
using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Kestrova.GameName;

/// <summary>The game's adapter from the analytics provider to the GameAnalytics client of the running game.</summary>
public sealed class GameAnalyticsWrapper : IGameAnalyticsWrapper
{
    const string objectName = "GameAnalytics";

    public void Instantiate(string? customUserId)
    {
        var host = GameHost.RequireCurrent();
        var existing = host.Scenes.FindFirstObjectByType<GameAnalytics>();
        if (existing is null)
        {
            var go = new GameObject(objectName);
            go.AddComponent<GameAnalytics>();
            go.SetActive(true);
        }
        else
        {
            existing.gameObject.Name = objectName;
        }
        var client = GameAnalyticsClient.For(host);
        // The id is set before the client starts, so the first recorded line already carries it.
        client.SetCustomId(customUserId);
        client.Initialize();
    }

    /// <summary>
    /// The enum's number is passed on unchanged: Start arrives as 1, while Undefined, 0, is dropped
    /// with a warning.
    /// </summary>
    public void SendProgressEvent(GAProgression status, string progress, int? score = null) =>
        GameAnalyticsClient.For(GameHost.RequireCurrent()).NewProgressionEvent((int)status, progress, score);

    public void SendDesignEvent(string eventName, float? eventValue = null) =>
        GameAnalyticsClient.For(GameHost.RequireCurrent()).NewDesignEvent(eventName, eventValue);
}
