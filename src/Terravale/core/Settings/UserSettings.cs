namespace Morvek;

/// <summary>The player's own choices, changed in the pause menu and kept in the data folder between runs.</summary>
public sealed class UserSettings
{
    /// <summary>From 0 to 1.</summary>
    public float masterVolume = 1f;
    public bool mute;
    public bool fullScreen;
    public bool antialiasing = true;
    /// <summary>Vibration, where the device has it.</summary>
    public bool haptics = true;
    /// <summary>Off: the analytics manager starts without consent and nothing is recorded.</summary>
    public bool analytics = true;

    public UserSettings Clone() => (UserSettings)MemberwiseClone();
}
