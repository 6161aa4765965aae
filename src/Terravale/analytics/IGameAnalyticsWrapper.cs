namespace Kestrova.Analytics;

/// <summary>The calls the GameAnalytics provider makes into that service's client, so the provider can run without it.</summary>
public interface IGameAnalyticsWrapper
{
    /// <summary>Starts the service's client with the given user id.</summary>
    void Instantiate(string? customUserId);

    void SendProgressEvent(GAProgression status, string progress, int? score = null);

    void SendDesignEvent(string eventName, float? eventValue = null);
}
