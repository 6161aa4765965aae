using System.Globalization;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Platform;

namespace Morvek;

/// <summary>
/// The level flow's door to analytics: level starts, completions and failures become analytics events,
/// but only while the analytics module is switched on in the game settings (read on every call).
/// </summary>
public class AnalyticsManager
{
    [Inject] GameSettings _gameSettings = null!;
    // Optional so a level without the analytics installer still runs; a switched-on module then says so.
    [Inject(Optional = true)] Kestrova.Analytics.AnalyticsManager? _kestrovaAnalytics = null;
    readonly Log? _log = GameHost.Current?.Log;

    bool missingReported;

    public AnalyticsManager() { }

    /// <summary>An adapter over given collaborators, for tools and tests outside a container.</summary>
    public AnalyticsManager(GameSettings gameSettings, Kestrova.Analytics.AnalyticsManager? kestrovaAnalytics, Log? log = null)
    {
        _gameSettings = gameSettings;
        _kestrovaAnalytics = kestrovaAnalytics;
        _log = log ?? _log;
    }

    // The analytics manager is initialized by its installer; nothing is left to do here.
    public void Initialize() { }

    public void LevelLoaded(int level) { }

    public void LevelStarted(int level)
    {
        if (Target() is { } analytics) analytics.OnGameStarted(Text(level));
    }

    public void LevelComplete(int level, int score)
    {
        if (Target() is { } analytics) analytics.OnGameCompleted(score, Text(level));
    }

    public void LevelFail(int level, int score)
    {
        if (Target() is { } analytics) analytics.OnGameFailed(score, Text(level));
    }

    Kestrova.Analytics.AnalyticsManager? Target()
    {
        if (_gameSettings?.moduleSettings is not { enableAnalytics: true }) return null;
        if (_kestrovaAnalytics is null && !missingReported)
        {
            missingReported = true;
            _log?.Warning("Morvek.AnalyticsManager: the analytics module is on but no analytics manager is bound; level events are dropped.");
        }
        return _kestrovaAnalytics;
    }

    static string Text(int level) => level.ToString(CultureInfo.InvariantCulture);
}
