namespace Kestrova.Lite.Build;

/// <summary>A data asset holding a placeholder icon for builds; nothing reads it at run time.</summary>
public sealed class TempIconContainer
{
    // The engine has no texture type yet; the icon is whatever image object the content supplies.
    readonly object? _tempIcon;

    public TempIconContainer(object? tempIcon = null) => _tempIcon = tempIcon;

    public object? TempIcon => _tempIcon;
}
