/*
 * Builds the mesh of a resource unit from a few primitives the first time its kind is asked for,
 * then hands out that same mesh from a locked cache. Get is the way in and calls Build on a miss;
 * since callers share the mesh, changing it would show everywhere it is used.
 */
using System.Numerics;
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>The small piece that flies for one unit of each kind.</summary>
public static class UnitMeshes
{
    static readonly Dictionary<UnitKind, Mesh> cache = new();

    public static Mesh Get(UnitKind kind)
    {
        lock (cache)
        {
            if (cache.TryGetValue(kind, out var m)) return m;
            return cache[kind] = Build(kind);
        }
    }

    static Mesh Build(UnitKind kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case UnitKind.Wood:
                // Row-vector order: the rotation applies first, then the shift. The point (0, 0.2,
                // 0) turns to (-0.2, 0, 0) and lands on the origin.
                b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.2f, 0, 0));
                b.Cylinder(Vector3.Zero, 0.13f, 0.13f, 0.4f, 7, Palette.Bark, Palette.Plank);
                b.Pop();
                break;
            case UnitKind.Stone:
                b.Blob(Vector3.Zero, new Vector3(0.18f, 0.15f, 0.17f), Palette.StoneDark, Palette.StoneLight, 0.2f, 4, false);
                break;
            case UnitKind.Plank:
                b.Box(Vector3.Zero, new Vector3(0.45f, 0.08f, 0.18f), Palette.SandDark, Palette.Plank);
                // The 0.08 lift matches the boxes' Y size, so change both together.
                b.Box(new Vector3(0, 0.08f, 0), new Vector3(0.45f, 0.08f, 0.18f), Palette.SandDark, Palette.Plank);
                break;
            case UnitKind.Brick:
                b.Box(Vector3.Zero, new Vector3(0.34f, 0.16f, 0.18f), Palette.Brick.Scaled(0.8f), Palette.Brick);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "No unit piece for this kind.");
        }
        return b.Build($"Unit {kind}");
    }
}
