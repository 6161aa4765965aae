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

    /// <summary>A visual set of <see cref="NatureMeshes.Stages"/> node models, least grown first.</summary>
    public static ResourceVisualData Stages(string name, Func<int, int, Mesh> mesh, int variation)
    {
        var set = new ResourceVisualData();
        for (int stage = 0; stage < NatureMeshes.Stages; stage++)
        {
            int s = stage;
            set.resourceVisuals.Add(new Prefab($"{name} {s}", root => ToonOutlines.Add(ModelParts.AddMesh(root, mesh(s, variation)))));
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
