using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Resource;

namespace Terravale.Content.Kinds;

/// <summary>Templates of the kinds' flying unit pieces and of their node models per growth stage.</summary>
public static class KindPrefabs
{
    /// <summary>The small piece that flies for one unit.</summary>
    public static Prefab Unit(UnitKind kind) =>
        new($"Unit {kind}", root => ModelParts.AddMesh(root, UnitMeshes.Get(kind)));

    /// <summary>The shape name of <see cref="Stack"/>'s sets in the legend.</summary>
    public const string StackShape = "stack";

    /// <summary>The visual set of a kind's variation of shape <paramref name="shape"/>, or null for a shape nobody makes.</summary>
    public static ResourceVisualData? Visuals(string shape, UnitKind unit)
    {
        if (shape == StackShape) return Stack(unit);
        return NatureMeshes.TryShape(shape, out var stages) ? Stages(shape, stages) : null;
    }

    /// <summary>A visual set of <see cref="NatureMeshes.Stages"/> node models, least grown first.</summary>
    public static ResourceVisualData Stages(string name, Func<int, Mesh> mesh)
    {
        var set = new ResourceVisualData();
        for (int stage = 0; stage < NatureMeshes.Stages; stage++)
        {
            int s = stage;
            set.resourceVisuals.Add(new Prefab($"{name} {s}", root => ToonOutlines.Add(ModelParts.AddMesh(root, mesh(s)))));
        }
        return set;
    }

    /// <summary>A one-stage set: a small stack of unit pieces.</summary>
    public static ResourceVisualData Stack(UnitKind kind)
    {
        var set = new ResourceVisualData();
        set.resourceVisuals.Add(new Prefab($"{kind} stack", root =>
        {
            var piece = UnitMeshes.Get(kind);
            for (int i = 0; i < 3; i++)
                ModelParts.Part(root.transform, $"{kind} {i}", piece, new Vector3(0f, 0.2f * i, 0f));
        }));
        return set;
    }
}
