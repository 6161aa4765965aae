using Orrery.Audio;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Rendering;

namespace Morvek;

/// <summary>
/// Holds the player's settings for the run: read from the data folder when the game starts, applied to the
/// sound, the window, haptics and analytics, and written back at every change. A full-screen toggle made outside
/// the menu (F11) is taken up and kept as well.
/// </summary>
public sealed class SettingsManager : ITickable
{
    readonly GameHost _host;
    readonly GameSettings _gameSettings;
    readonly UserSettings _settings;
    [Inject(Optional = true)] Kestrova.Analytics.AnalyticsManager? _analyticsManager = null;
    DisplayModule? _display;

    public SettingsManager(GameHost host, GameSettings gameSettings)
    {
        _host = host;
        _gameSettings = gameSettings;
        _settings = UserSettingsFile.Load(host.Application.PersistentDataPath, host.Log);
        // Whatever this run starts with, analytics consent is decided once, at start-up.
        AnalyticsConsent = _settings.analytics && gameSettings.allowAnalytics;
        if (!AnalyticsConsent) host.Log.Info(gameSettings.allowAnalytics
            ? "Analytics: off in the settings; nothing is recorded."
            : "Analytics: off for this run (--no-analytics); nothing is recorded.");
        Apply();
    }

    /// <summary>A copy of the settings as they stand.</summary>
    public UserSettings Current => _settings.Clone();

    /// <summary>Whether analytics was started with consent in this run; turning it on again counts from the next start.</summary>
    public bool AnalyticsConsent { get; private set; }

    /// <summary>Whether the command line turned analytics off for this run (--no-analytics), whatever the settings say.</summary>
    public bool AnalyticsOffForRun => !_gameSettings.allowAnalytics;

    /// <summary>How many times the settings were written this run.</summary>
    public int SaveCount { get; private set; }

    public void SetMasterVolume(float volume) => Change(s => s.masterVolume = float.IsFinite(volume) ? Math.Clamp(MathF.Round(volume * 100f) / 100f, 0f, 1f) : 1f);

    public void SetMute(bool mute) => Change(s => s.mute = mute);

    public void SetFullScreen(bool fullScreen) => Change(s => s.fullScreen = fullScreen);

    public void SetAntialiasing(bool antialiasing) => Change(s => s.antialiasing = antialiasing);

    public void SetHaptics(bool haptics) => Change(s => s.haptics = haptics);

    /// <summary>Off stops analytics at once; on takes effect when the game starts again.</summary>
    public void SetAnalytics(bool analytics)
    {
        Change(s => s.analytics = analytics);
        if (analytics || !AnalyticsConsent) return;
        AnalyticsConsent = false;
        // Consent withdrawn: the providers disable themselves for good, so nothing more is sent or recorded.
        _analyticsManager?.KestrovaInitialize(false, null);
        _host.Log.Info("Settings: analytics turned off; nothing more is recorded.");
    }

    void Change(Action<UserSettings> change)
    {
        var before = _settings.Clone();
        change(_settings);
        if (Same(before, _settings)) return;
        Apply();
        if (UserSettingsFile.Save(_host.Application.PersistentDataPath, _settings, _host.Log)) SaveCount++;
    }

    void Apply()
    {
        var audio = _host.GetModule<AudioModule>();
        audio.MasterVolume = _settings.masterVolume;
        audio.Mute = _settings.mute;
        var display = _host.GetModule<DisplayModule>();
        display.FullScreen = _settings.fullScreen;
        display.Antialiasing = _settings.antialiasing;
        _gameSettings.enableHaptics = _settings.haptics;
    }

    public void Tick()
    {
        // The window's own toggle (F11) is a choice the player made too.
        var display = _display ??= _host.GetModule<DisplayModule>();
        if (display.FullScreen != _settings.fullScreen) SetFullScreen(display.FullScreen);
    }

    static bool Same(UserSettings a, UserSettings b) =>
        a.masterVolume == b.masterVolume && a.mute == b.mute && a.fullScreen == b.fullScreen && a.antialiasing == b.antialiasing
        && a.haptics == b.haptics && a.analytics == b.analytics;
}
