using System.Globalization;
using Kestrova.Lite.AntiPattern;
using Orrery.Diagnostics;
using Orrery.Hosting;
using Orrery.Scenes;

namespace Kestrova.Lite.Utils;

/// <summary>
/// The debug panel's options: build information, wiping the save store, and analytics test events.
/// One object per run (kept with the class-wide state of the host), exposed as <see cref="Current"/>.
/// </summary>
public sealed class DebugOptions : IDebugOptionContainer
{
    const string FrameworkCategory = "Framework Lite Utils";
    const string AnalyticsCategory = "Analytics Utils";

    Kestrova.Analytics.AnalyticsManager? _analyticsManager;
    ISaveSystem? _saveSystem;
    readonly GameHost host;
    readonly DebugOption[] options;
    bool registered;
    string? buildNumberText;

    DebugOptions(GameHost host)
    {
        this.host = host;
        options =
        [
            DebugOption.Value(nameof(VersionNumber), FrameworkCategory, 0, () => VersionNumber),
            // The number is the build's; read once, the open panel shows it every frame without making text.
            DebugOption.Value(nameof(BuildNumber), FrameworkCategory, 0, () => buildNumberText ??= BuildNumber.ToString(CultureInfo.InvariantCulture)),
            DebugOption.Button(nameof(RemoveAllSavedData), FrameworkCategory, 1, RemoveAllSavedData),
            DebugOption.Button(nameof(SendGameStartEvent), AnalyticsCategory, 2, SendGameStartEvent),
            DebugOption.Button(nameof(SendGameCompletedEvent), AnalyticsCategory, 2, SendGameCompletedEvent),
            DebugOption.Button(nameof(SendGameFailedEvent), AnalyticsCategory, 2, SendGameFailedEvent),
            DebugOption.Button(nameof(SendCustomEvent), AnalyticsCategory, 2, SendCustomEvent),
            DebugOption.Button(nameof(SendCustomEventWithValue), AnalyticsCategory, 2, SendCustomEventWithValue),
        ];
    }

    /// <summary>The options of the running game, made on first use.</summary>
    public static DebugOptions Current
    {
        get
        {
            var state = ClassWideState.Current;
            return state.GetOrAdd(typeof(DebugOptions), () => new DebugOptions(state.Host));
        }
    }

    public IReadOnlyList<DebugOption> Options => options;

    /// <summary>Registers <see cref="Current"/> with the debug panel; later calls in the same run do nothing.</summary>
    public static void OnStartup()
    {
        var current = Current;
        if (current.registered) return;
        current.registered = true;
        DebugPanel.Of(current.host).AddOptionContainer(current);
    }

    /// <summary>Has <see cref="OnStartup"/> run once, after the first scene of the run has loaded.</summary>
    public static void RegisterAfterFirstSceneLoad(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        void Loaded(Scene scene, LoadSceneMode mode)
        {
            host.Scenes.SceneLoaded -= Loaded;
            OnStartup();
        }
        host.Scenes.SceneLoaded += Loaded;
    }

    public void AddAnalyticsDependencies(Kestrova.Analytics.AnalyticsManager analyticsManager) => _analyticsManager = analyticsManager;

    public void AddFrameworkLiteDependencies(ISaveSystem saveSystem) => _saveSystem = saveSystem;

    public string VersionNumber => host.Application.Version;

    public int BuildNumber => BuildNumberContainer.Instance.BuildNumber;

    public void RemoveAllSavedData()
    {
        if (_saveSystem is null && ServiceLocator.Instance.TryGetService<ISaveSystem>(out var found)) _saveSystem = found;
        if (_saveSystem is null)
        {
            host.Log.Warning("Save system not found");
            return;
        }
        try
        {
            _saveSystem.RemoveAllData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Emptied in memory all the same; what stands in the file's place is not the game's to remove.
            host.Log.Error("Debug options: the saved data could not be removed from the disk: " + e.Message);
        }
    }

    public void SendGameStartEvent() => Analytics()?.OnGameStarted("0");

    public void SendGameCompletedEvent() => Analytics()?.OnGameCompleted(100, "0");

    public void SendGameFailedEvent() => Analytics()?.OnGameFailed("0");

    public void SendCustomEvent() => Analytics()?.OnCustomEvent("Analytics:TestEvent");

    public void SendCustomEventWithValue() => Analytics()?.OnCustomEvent("Analytics:TestEvent:Value", 300);

    Kestrova.Analytics.AnalyticsManager? Analytics()
    {
        if (_analyticsManager is null) host.Log.Warning("Debug options: no analytics manager was given; the test event is not sent.");
        return _analyticsManager;
    }
}
