using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Content;

/// <summary>Helpers to hang meshes on child objects, for models made of moving parts.</summary>
public static class ModelParts
{
    /// <summary>A child of <paramref name="parent"/> at <paramref name="localPosition"/> drawing <paramref name="mesh"/> (none when null).</summary>
    public static GameObject Part(Transform parent, string name, Mesh? mesh, Vector3 localPosition, Material? material = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        if (mesh is not null) AddMesh(go, mesh, material);
        return go;
    }

    public static MeshRenderer AddMesh(GameObject go, Mesh mesh, Material? material = null)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material ?? ContentMaterials.Toon;
        return r;
    }
}
