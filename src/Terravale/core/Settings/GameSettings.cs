namespace Morvek;

/// <summary>Game-wide switches, handed out by the game installer.</summary>
public class GameSettings
{
    public ModuleSettings moduleSettings = new();

    /// <summary>Off silences every vibration request (the haptics manager still counts them).</summary>
    public bool enableHaptics = true;

    /// <summary>Losing the window's focus opens the pause menu. Off for runs that must not stop on their own: a set number of frames, the bot.</summary>
    public bool pauseOnFocusLoss = true;

    /// <summary>Off for one run (the command line's --no-analytics): analytics starts without consent, whatever the player's setting.</summary>
    public bool allowAnalytics = true;
}

/// <summary>Which optional modules the build carries.</summary>
[Serializable]
public class ModuleSettings
{
    /// <summary>The build-time define symbol of the analytics module.</summary>
    public const string ANALYTICS_DIRECTIVE = "KESTROVA_ANALYTICS";

    public bool enableAnalytics;

    /// <summary>Reads the switch from the build's define symbol.</summary>
    public void GetAnalytics() => enableAnalytics = PlayerUtils.IsDefineDirectiveExists(ANALYTICS_DIRECTIVE);

    /// <summary>Sets or removes the build's define symbol to match the switch.</summary>
    public void UpdateAnalytics()
    {
        if (enableAnalytics) PlayerUtils.SetDefineDirective(ANALYTICS_DIRECTIVE);
        else PlayerUtils.RemoveDefineDirective(ANALYTICS_DIRECTIVE);
    }
}
