namespace Orrery.Animation;

/// <summary>How a fade's duration is read.</summary>
public enum FadeMode
{
    /// <summary>The duration is that of a full fade from 0 to 1: the weight moves at 1/duration per second, so a shorter way takes less time.</summary>
    FixedSpeed,
    /// <summary>The fade takes the duration whatever the distance.</summary>
    FixedDuration,
}
