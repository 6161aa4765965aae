namespace Kestrova.Analytics;

/// <summary>Translates the analytics manager's events for one outside service.</summary>
public interface IAnalyticsProvider
{
    void Initialize(bool consent, string? customUserId);
}
