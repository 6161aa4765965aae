using System.Numerics;
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>The guidance drawn on the ground: the arrow that points to the next goal and the arcs of a pad's outline.</summary>
public static class GuideMeshes
{
    /// <summary>The outline runs round the pad's rim.</summary>
    public const float OutlineRadius = 0.86f;
    const float OutlineWidth = 0.12f;
    // The gap between two arcs, as a share of one arc's turn.
    const float ArcGap = 0.12f;

    static Mesh? arrow;
    static readonly Dictionary<(int, int), Mesh> arcs = new();

    /// <summary>A flat arrow on the ground pointing along +z, its middle at the origin.</summary>
    public static Mesh Arrow => LazyInitializer.EnsureInitialized(ref arrow, static () => new MeshBuilder()
        .Box(new Vector3(0, 0.025f, -0.12f), new Vector3(0.16f, 0.05f, 0.42f), Color.White)
        .Cylinder(new Vector3(0, 0, 0.14f), 0.3f, 0.3f, 0.05f, 3, Color.White)
        .Build("Goal arrow"));

    /// <summary>Arc <paramref name="index"/> of <paramref name="count"/> round a pad's rim, lying flat; arc 0 starts at the top (+z) and they go clockwise seen from above.</summary>
    public static Mesh Arc(int index, int count)
    {
        count = Math.Max(1, count);
        lock (arcs)
        {
            if (arcs.TryGetValue((index, count), out var mesh)) return mesh;
            float turn = MathF.Tau / count;
            float gap = count == 1 ? 0f : turn * ArcGap;
            float from = index * turn + gap * 0.5f, to = (index + 1) * turn - gap * 0.5f;
            int steps = Math.Max(2, (int)MathF.Ceiling((to - from) / (MathF.Tau / 40f)));
            float inner = OutlineRadius - OutlineWidth, outer = OutlineRadius;
            var b = new MeshBuilder();
            for (int i = 0; i < steps; i++)
            {
                float a0 = from + (to - from) * i / steps, a1 = from + (to - from) * (i + 1) / steps;
                Vector3 P(float r, float a) => new(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
                // Seen from above: inward edge, then round with the angle.
                b.Quad(P(inner, a0), P(outer, a0), P(outer, a1), P(inner, a1), Color.White);
            }
            mesh = b.Build($"Pad outline {index + 1} of {count}");
            arcs[(index, count)] = mesh;
            return mesh;
        }
    }
}
