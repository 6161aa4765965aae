namespace Orrery.Tweening;

/// <summary>Which axes a path tween moves.</summary>
public enum PathMode
{
    /// <summary>The object follows the path in all three axes; its rotation is left alone.</summary>
    Full3D,
    /// <summary>The object follows the path in x and z and keeps the height it had when the path began.</summary>
    TopDown,
}
