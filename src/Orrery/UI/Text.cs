using Orrery.Rendering;

namespace Orrery.UI;

/// <summary>A line (or lines) of text in a rectangle, aligned, with an optional outline for reading over the world.</summary>
public sealed class Text : Graphic
{
    string text = "";

    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    public Font? Font { get; set; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>In canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
}
