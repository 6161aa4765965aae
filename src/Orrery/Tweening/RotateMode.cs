namespace Orrery.Tweening;

/// <summary>How a rotation tween gets from its start to the given Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation; never turns more than 180 degrees.</summary>
    Fast,
    /// <summary>Each Euler angle runs from its start value to the given one literally, so (0, 360, 0) from rest is a full turn.</summary>
    FastBeyond360,
}
