using System.Numerics;

namespace Orrery.Physics;

/// <summary>A box collider: <see cref="Size"/> along the object's local axes, around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 lossyScale) =>
        WorldShape.Box(Place(position, rotation, lossyScale, Center), rotation, Vector3.Abs(size * lossyScale) * 0.5f);
}
