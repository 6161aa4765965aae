using System.Numerics;

/// <summary>Small vector helpers.</summary>
public static class Vector3Extensions
{
    /// <summary>
    /// Turns the y-z part of <paramref name="v"/> about the x axis by <paramref name="angleInRadians"/>. The result's
    /// x is 0, not v's x: callers use it on directions in the y-z plane.
    /// </summary>
    public static Vector3 RotateAngleX(this Vector3 v, float angleInRadians)
    {
        float c = MathF.Cos(angleInRadians), s = MathF.Sin(angleInRadians);
        return new Vector3(0f, c * v.Y + s * v.Z, c * v.Z - s * v.Y);
    }
}
