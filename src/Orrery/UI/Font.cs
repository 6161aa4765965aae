namespace Orrery.UI;

/// <summary>A TrueType font by file path; the backend loads it the first time it draws with it.</summary>
public sealed class Font
{
    public Font(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>What texts use when they name no font; the game sets it to its bundled font.</summary>
    public static Font? Default { get; set; }

    /// <summary>The backend's loaded font.</summary>
    public object? BackendData { get; set; }
}
