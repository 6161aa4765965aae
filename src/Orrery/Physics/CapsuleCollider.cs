using System.Numerics;

namespace Orrery.Physics;

/// <summary>The local axis a capsule's height runs along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule collider: a cylinder with round ends, <see cref="Height"/> tall end to end along
/// <see cref="Direction"/>. The scale along the axis stretches the height, the larger of the other two the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>End to end, round ends included; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float axisScale, radiusScale;
        Vector3 localAxis;
        switch (direction)
        {
            case CapsuleDirection.X: axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); localAxis = Vector3.UnitX; break;
            case CapsuleDirection.Z: axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); localAxis = Vector3.UnitZ; break;
            default: axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); localAxis = Vector3.UnitY; break;
        }
        float r = MathF.Abs(radius) * radiusScale;
        float half = MathF.Max(MathF.Abs(height) * axisScale * 0.5f - r, 0f);
        var c = Place(position, rotation, lossyScale, Center);
        var axis = Vector3.Transform(localAxis, rotation) * half;
        return WorldShape.Capsule(c - axis, c + axis, r);
    }
}
