using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>
/// A physics shape on a game object, moving and scaling with its transform. Solid colliders block
/// and touch; triggers only report overlaps. A collider belongs to the rigid body on its own object
/// or its nearest parent, and takes part in physics while it is enabled and its object is active.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    Vector3 center;

    // Bookkeeping of the physics world, kept on the collider so the step needs no look-ups.
    internal PhysicsWorld? world;
    internal Transform? tf;
    internal int id;
    internal int epoch;
    internal bool registered;
    internal int listIndex = -1;
    internal int slot = -1; // its record in the world's table while registered
    internal int moverIndex = -1;
    internal WorldShape shape;
    internal Bounds bounds;
    internal int syncedVersion = int.MinValue;
    internal int shapeVersion;
    internal int syncedShapeVersion = int.MinValue;
    internal Rigidbody? body;
    internal BroadPhaseGrid? grid;      // the one it is listed in, if any
    internal bool gridOversized;
    internal int cellMinX, cellMinY, cellMinZ, cellMaxX, cellMaxY, cellMaxZ;
    internal long cellOrderKey; // its first cell, x then z then y, as one number to sort by
    internal int queryStamp;
    internal int bodyParentEpoch = -1; // the host's count of parent changes when its body was last looked for
    internal int layer; // the object's layer, kept here by the object
    internal BroadPhaseGrid.QueryCache staticsNear; // a body's collider: what the statics' grid had around it
    internal ReceiverCache receivers;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (registered) world!.TriggerChanged(this);
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with: the one on its object or on the nearest parent that has one.</summary>
    public Rigidbody? AttachedRigidbody => FindBody();

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds Bounds => CurrentShape().ComputeBounds();

    /// <summary>The point of the shape nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var s = CurrentShape();
        float d = Geometry.CoreDistance(position, position, 0f, s, out _, out var onShape);
        return d <= 0f ? position : onShape;
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer and trigger flag.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !IsAttached) return false;
        var dir = direction / len;
        if (!Geometry.Raycast(CurrentShape(), origin, dir, maxDistance, out float distance, out var normal)) return false;
        hit = new RaycastHit(this, origin + dir * distance, normal, distance);
        return true;
    }

    protected sealed override void OnEnable()
    {
        world = Host.GetModule<PhysicsWorld>();
        world.Register(this);
    }

    protected sealed override void OnDisable() => world?.Unregister(this);

    private protected void ShapeChanged()
    {
        shapeVersion++;
        if (registered) world!.ShapeChanged(this);
    }

    internal WorldShape CurrentShape()
    {
        var t = transform;
        return BuildShape(t.Position, t.Rotation, t.LossyScale);
    }

    /// <summary>The shape this collider would have with its object at the given world pose and scale.</summary>
    internal abstract WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 lossyScale);

    /// <summary>Takes the object's new layer, here and in the world's table.</summary>
    internal void SetLayer(int value)
    {
        layer = value;
        if (registered) world!.LayerChanged(this);
    }

    internal Rigidbody? FindBody()
    {
        if (!IsAttached) return null;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    internal static Vector3 Place(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 local) =>
        position + Vector3.Transform(local * scale, rotation);
}
