namespace Orrery.Tweening;

/// <summary>What a looping tween does at the end of each play.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play backwards on every second loop (back and forth).</summary>
    Yoyo,
    /// <summary>Carry on from where the last loop ended, adding the same change again.</summary>
    Incremental,
}
