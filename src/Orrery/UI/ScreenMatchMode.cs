namespace Orrery.UI;

/// <summary>How an overlay canvas scales its reference resolution to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width's and the height's scale by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller of the two scales: the whole reference area stays on screen, the canvas grows the other way.</summary>
    Expand,

    /// <summary>The larger of the two scales: the canvas fills the screen, cutting the reference area the other way.</summary>
    Shrink,
}
