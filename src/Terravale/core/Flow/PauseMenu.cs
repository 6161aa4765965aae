using System.Globalization;
using Morvek.LoadingTransition;
using Orrery.Injection;
using Orrery.Input;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Morvek;

/// <summary>
/// The level's pause menu: Esc (or losing the window's focus) stops the game clock and shows Resume, Settings,
/// Restart level, the switch to the runner (or back to the planet) and Quit; the settings page changes the
/// player's settings. The menu runs on unscaled time, so it works while the world stands still. The arrow keys
/// (a gamepad's pad) pick a button and Enter or Space (the pad's lower face button) presses it, so the menu
/// needs no mouse.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string PausedLine = "Paused.";
    public const string ResumedLine = "Resumed.";

    public UIView view = null!;
    public GameObject mainPage = null!;
    public GameObject settingsPage = null!;
    public Button resumeButton = null!, settingsButton = null!, restartButton = null!, quitButton = null!, backButton = null!;
    /// <summary>Switches between the planet and the runner; optional.</summary>
    public Button? switchButton;
    /// <summary>The scene the switch button opens by name; null opens the stored current level as it was left.</summary>
    public string? switchScene;
    /// <summary>The scene Restart reloads by name; null restarts the stored current level afresh.</summary>
    public string? restartScene;
    public Button volumeDownButton = null!, volumeUpButton = null!, muteButton = null!, fullScreenButton = null!;
    public Button antialiasingButton = null!, hapticsButton = null!, analyticsButton = null!;
    public Text volumeText = null!, muteText = null!, fullScreenText = null!, antialiasingText = null!, hapticsText = null!, analyticsText = null!;
    /// <summary>The player's input and thumb-stick: off while paused, so a press on the menu is no drag.</summary>
    public List<Behaviour> stoppedWhilePaused = new();
    /// <summary>The thumb-stick's group, hidden while paused.</summary>
    public CanvasGroup? joystickGroup;

    /// <summary>One press of a volume button.</summary>
    public const float VolumeStep = 0.1f;

    [Inject] SettingsManager _settings = null!;
    [Inject] StorageManager _storageManager = null!;
    [Inject] SceneLoader _sceneLoader = null!;
    [Inject] GameSettings _gameSettings = null!;

    readonly List<Behaviour> _stopped = new();
    Button[] _mainButtons = [];
    Button[] _settingsButtons = [];
    Color[] _mainColors = [], _settingsColors = [];
    // -1 until a key picks one: a mouse player sees no highlight.
    int _selected = -1;
    InputModule? _input;
    float _timeScaleBefore = 1f;

    public bool IsPaused { get; private set; }

    public bool SettingsShown => IsPaused && settingsPage.ActiveSelf;

    protected override void Awake()
    {
        resumeButton.OnClick += Resume;
        settingsButton.OnClick += ShowSettings;
        restartButton.OnClick += RestartLevel;
        quitButton.OnClick += Quit;
        if (switchButton is not null) switchButton.OnClick += Switch;
        backButton.OnClick += ShowMain;
        volumeDownButton.OnClick += () => ChangeVolume(-VolumeStep);
        volumeUpButton.OnClick += () => ChangeVolume(VolumeStep);
        muteButton.OnClick += () => { _settings.SetMute(!_settings.Current.mute); Refresh(); };
        fullScreenButton.OnClick += () => { _settings.SetFullScreen(!_settings.Current.fullScreen); Refresh(); };
        antialiasingButton.OnClick += () => { _settings.SetAntialiasing(!_settings.Current.antialiasing); Refresh(); };
        hapticsButton.OnClick += () => { _settings.SetHaptics(!_settings.Current.haptics); Refresh(); };
        analyticsButton.OnClick += () => { _settings.SetAnalytics(!_settings.Current.analytics); Refresh(); };
        _mainButtons = switchButton is null ? [resumeButton, settingsButton, restartButton, quitButton] : [resumeButton, settingsButton, restartButton, switchButton, quitButton];
        _settingsButtons = [volumeDownButton, volumeUpButton, muteButton, fullScreenButton, antialiasingButton, hapticsButton, analyticsButton, backButton];
        _mainColors = ColorsOf(_mainButtons);
        _settingsColors = ColorsOf(_settingsButtons);
        view.Hide(instant: true);
    }

    static Color[] ColorsOf(Button[] buttons)
    {
        var colors = new Color[buttons.Length];
        for (int i = 0; i < buttons.Length; i++) colors[i] = buttons[i].GetComponent<Image>()?.Color ?? Color.White;
        return colors;
    }

    Button[] PageButtons => settingsPage.ActiveSelf ? _settingsButtons : _mainButtons;

    /// <summary>The button the keys have picked on the page shown; null until a key picks one.</summary>
    public Button? Selected => IsPaused && _selected >= 0 && _selected < PageButtons.Length ? PageButtons[_selected] : null;

    protected override void Update()
    {
        var input = _input ??= Host.GetModule<InputModule>();
        if (input.GetKeyDown(Key.Escape))
        {
            if (!IsPaused) Pause();
            else if (settingsPage.ActiveSelf) ShowMain();
            else Resume();
            return;
        }
        if (!IsPaused) return;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right)) Select(_selected < 0 ? 0 : _selected + 1);
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left)) Select(_selected < 0 ? 0 : _selected - 1);
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && Selected is { } button) button.Click();
    }

    void Select(int index)
    {
        var buttons = PageButtons;
        _selected = (index % buttons.Length + buttons.Length) % buttons.Length;
        Highlight();
    }

    /// <summary>The picked button's label colour.</summary>
    public Color selectedLabel = new(1f, 0.82f, 0.25f);

    // The picked button is drawn darker with a bright label; the others keep their own colours.
    void Highlight()
    {
        Paint(_mainButtons, _mainColors, settingsPage.ActiveSelf ? -1 : _selected);
        Paint(_settingsButtons, _settingsColors, settingsPage.ActiveSelf ? _selected : -1);
    }

    void Paint(Button[] buttons, Color[] colors, int selected)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].GetComponent<Image>() is { } image) image.Color = i == selected ? Color.Lerp(colors[i], Color.Black, 0.3f) : colors[i];
            if (buttons[i].GetComponentInChildren<Text>() is { } label) label.Color = i == selected ? selectedLabel : Color.White;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && _gameSettings.pauseOnFocusLoss) Pause();
    }

    /// <summary>
    /// Stops the game clock and shows the menu's first page. Not while the next scene loads: its screen would
    /// hide the menu, and its timing runs on the game clock.
    /// </summary>
    public void Pause()
    {
        if (IsPaused || _sceneLoader.CurrentOperation is { IsDone: false }) return;
        IsPaused = true;
        _timeScaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        _stopped.Clear();
        foreach (var b in stoppedWhilePaused)
        {
            if (b == null || !b.Enabled) continue;
            b.Enabled = false;
            _stopped.Add(b);
        }
        if (joystickGroup != null) joystickGroup.Alpha = 0f;
        _selected = -1;
        ShowMain();
        view.Show();
        Host.Log.Info(PausedLine);
    }

    /// <summary>Hides the menu and lets the clock run again.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        Unpause();
        view.Hide();
        Host.Log.Info(ResumedLine);
    }

    void Unpause()
    {
        IsPaused = false;
        Time.TimeScale = _timeScaleBefore;
        // Only what the menu stopped: the ship may have switched the input off for good.
        foreach (var b in _stopped)
        {
            if (b == null) continue;
            b.Enabled = true;
            // The mover still holds the direction from before the pause; a drag let go since must not walk a step on.
            if (b is Terravale.Player.PlayerInput input) input.ProcessInput();
        }
        _stopped.Clear();
    }

    /// <summary>Starts the level in play over, afresh, as a level transition would enter it.</summary>
    public void RestartLevel()
    {
        if (_sceneLoader.CurrentOperation is { IsDone: false }) return;
        if (restartScene is not null)
        {
            // Not a level: the stored level and its saved state are left alone.
            Host.Log.Info("Restarting " + restartScene + ".");
            Unpause();
            view.Hide(instant: true);
            _sceneLoader.LoadSceneByName(restartScene);
            return;
        }
        int level = _storageManager.CurrentLevel;
        Host.Log.Info("Restarting level " + level.ToString(CultureInfo.InvariantCulture) + ".");
        Unpause();
        view.Hide(instant: true);
        _storageManager.InLevelTransition = true;
        _sceneLoader.LoadScene(level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the other way to play: the runner from a level, or the stored level, as it was left, from the runner.</summary>
    public void Switch()
    {
        if (_sceneLoader.CurrentOperation is { IsDone: false }) return;
        Unpause();
        view.Hide(instant: true);
        if (switchScene is not null)
        {
            Host.Log.Info("Opening " + switchScene + " from the pause menu.");
            _sceneLoader.LoadSceneByName(switchScene);
            return;
        }
        int level = _storageManager.CurrentLevel;
        Host.Log.Info("Back to level " + level.ToString(CultureInfo.InvariantCulture) + ".");
        _sceneLoader.LoadScene(level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the run the way closing the window does, so the level is saved on the way out.</summary>
    public void Quit()
    {
        Host.Log.Info("Quit from the pause menu.");
        Host.Application.Quit();
    }

    public void ShowSettings()
    {
        mainPage.SetActive(false);
        settingsPage.SetActive(true);
        // A page opened by keys keeps the keys' highlight, on its first button.
        if (_selected >= 0) _selected = 0;
        Highlight();
        Refresh();
    }

    public void ShowMain()
    {
        bool fromSettings = settingsPage.ActiveSelf;
        settingsPage.SetActive(false);
        mainPage.SetActive(true);
        if (_selected >= 0) _selected = fromSettings ? 1 : 0;
        Highlight();
    }

    void ChangeVolume(float by)
    {
        _settings.SetMasterVolume(_settings.Current.masterVolume + by);
        Refresh();
    }

    /// <summary>Writes the settings as they stand onto the page.</summary>
    public void Refresh()
    {
        var s = _settings.Current;
        volumeText.Value = "Volume " + ((int)MathF.Round(s.masterVolume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        muteText.Value = s.mute ? "Sound: muted" : "Sound: on";
        fullScreenText.Value = s.fullScreen ? "Full screen: on" : "Full screen: off";
        var display = Host.GetModule<DisplayModule>();
        antialiasingText.Value = (s.antialiasing ? "Smooth edges: on" : "Smooth edges: off") + (display.AntialiasingWaitsForRestart ? " (next start)" : "");
        hapticsText.Value = s.haptics ? "Vibration: on" : "Vibration: off";
        analyticsText.Value = (s.analytics ? "Analytics: on" : "Analytics: off")
            + (s.analytics && !_settings.AnalyticsConsent ? (_settings.AnalyticsOffForRun ? " (off for this run)" : " (next start)") : "");
    }

    protected override void OnDestroy()
    {
        // A level left while paused must not leave the next one frozen.
        if (IsPaused) Unpause();
    }
}
