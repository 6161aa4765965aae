namespace Orrery.UI;

/// <summary>How a view appears or goes: a fade, a scale, or both, over a duration.</summary>
public sealed record ViewTransition
{
    public bool Fade { get; init; } = true;
    public bool Scale { get; init; } = true;
    /// <summary>Scale at the hidden end of the transition.</summary>
    public float HiddenScale { get; init; } = 0.85f;
    public float Duration { get; init; } = 0.25f;

    public static readonly ViewTransition Default = new();
}
