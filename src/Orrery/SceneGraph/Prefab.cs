using System.Numerics;
using Orrery.Hosting;

namespace Orrery.SceneGraph;

/// <summary>
/// A named template: a builder that fills a fresh root object with children and components.
/// Nothing in the new tree wakes until the builder has finished and the instance is placed.
/// </summary>
public sealed class Prefab
{
    readonly Action<GameObject> build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Builds an instance. With a parent and <paramref name="worldPositionStays"/> false the authored pose is kept as the
    /// local pose; with it true the authored pose is kept in world space. A given position and rotation are world values.
    /// </summary>
    public GameObject Instantiate(GameHost host, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null, bool worldPositionStays = false)
    {
        var scene = parent?.gameObject.Scene ?? host.Scenes.TargetSceneForNewObjects;
        var root = new GameObject(Name, scene);
        root.activationHeld = true;
        root.SetActiveInHierarchyFlag(false);
        build(root);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        if (position is not null || rotation is not null)
            root.transform.SetPositionAndRotation(position ?? root.transform.Position, rotation ?? root.transform.Rotation);
        host.NotifyInstantiated(root);
        root.activationHeld = false;
        host.Lifecycle.RefreshActivation(root);
        return root;
    }

    public override string ToString() => $"Prefab '{Name}'";
}
