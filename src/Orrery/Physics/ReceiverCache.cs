using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>
/// The behaviours on one object that take trigger or contact callbacks, in component order, worked out
/// again only when a component is added to the object or removed from it. Whether each one runs is
/// asked at delivery, so enabling and disabling need no refresh. A field of its collider or body, used in place.
/// </summary>
internal struct ReceiverCache
{
    Behaviour[]? items;
    GameObject? owner;
    int version;

    public Behaviour[] Of(GameObject go)
    {
        if (ReferenceEquals(owner, go) && version == go.componentVersion) return items!;
        var list = go.components;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (IsReceiver(list[i])) n++;
        items = n == 0 ? [] : new Behaviour[n];
        n = 0;
        for (int i = 0; i < list.Count; i++)
            if (IsReceiver(list[i])) items[n++] = (Behaviour)list[i];
        owner = go;
        version = go.componentVersion;
        return items;
    }

    static bool IsReceiver(Component c) =>
        c is Behaviour b and not Collider and not Rigidbody and not CharacterMotor && b.typeInfo.HasPhysicsCallbacks;
}
