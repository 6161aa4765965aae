namespace Morvek;

/// <summary>The application's identity as the build sees it.</summary>
public class GeneralSettings
{
    public CustomPlayerSettings playerSettings = new();
}

/// <summary>Name, identifier and version of the application.</summary>
[Serializable]
public class CustomPlayerSettings
{
    public string gameName = "Game Name";
    public string bundleIdentifier = "com.terravale.game";
    public string buildVersion = "1.0.0";

    // These edit the build's own settings, which a running game does not touch.
    public void ResetSettings() { }
    public void FetchSettings() { }
    public void Save() { }
}
