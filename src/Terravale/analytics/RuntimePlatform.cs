namespace Kestrova.Analytics;

/// <summary>The platform a build runs on, as far as the analytics keys care.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
