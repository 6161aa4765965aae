using System.Numerics;

namespace Orrery.Physics;

/// <summary>A sphere collider; an uneven scale takes the largest axis, so the sphere stays round.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return WorldShape.Sphere(Place(position, rotation, lossyScale, Center), MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
