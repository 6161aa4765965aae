namespace Orrery.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept, edges and middle stretched (nine slices from the sprite's border).</summary>
    Sliced,
    /// <summary>Only a part, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>Which side a horizontal fill grows from.</summary>
public enum FillOrigin
{
    Left,
    Right,
}
