namespace Morvek;

/// <summary>Game-wide switches, handed out by the game installer.</summary>
public class GameSettings
{
    public ModuleSettings moduleSettings = new();

    /// <summary>Off silences every vibration request (the haptics manager still counts them).</summary>
    public bool enableHaptics = true;
}

/// <summary>Which optional modules the build carries.</summary>
[Serializable]
public class ModuleSettings
{
    /// <summary>The build-time define symbol of the analytics module.</summary>
    public const string ANALYTICS_DIRECTIVE = "KESTROVA_ANALYTICS";

    public bool enableAnalytics;
}
