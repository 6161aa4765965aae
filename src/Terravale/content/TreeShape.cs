namespace Terravale.Content;

/// <summary>The shapes a tree is built in.</summary>
public enum TreeShape
{
    /// <summary>A round leafy crown, with fruit when grown.</summary>
    Round,
    /// <summary>Stacked cones.</summary>
    Pine,
}
