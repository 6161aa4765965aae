using System.Numerics;
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>
/// Trees and rocks in growth stages, from a stump or pebbles (stage 0) to fully grown (the last stage). Those
/// with detail to spare carry a plainer version of themselves as their <see cref="Mesh.Lod"/>, for drawing at a distance.
/// </summary>
public static class NatureMeshes
{
    public const int Stages = 4;

    static readonly Dictionary<(string, int, int), Mesh> cache = new();

    /// <summary>
    /// The mesh from the cache; a miss builds every stage of the kind and variation at once, so a node that
    /// shrinks or regrows in play finds its next stage built instead of building it in the middle of a frame.
    /// </summary>
    static Mesh Cached(string kind, int stage, int variation, Func<int, int, Mesh> make)
    {
        if (stage < 0 || stage >= Stages) throw new ArgumentOutOfRangeException(nameof(stage), $"Growth stage {stage} is outside 0 to {Stages - 1}.");
        lock (cache)
        {
            if (cache.TryGetValue((kind, stage, variation), out var m)) return m;
            for (int s = 0; s < Stages; s++)
                if (!cache.ContainsKey((kind, s, variation))) cache[(kind, s, variation)] = make(s, variation);
            return cache[(kind, stage, variation)];
        }
    }

    public static Mesh Tree(int stage, TreeShape shape = TreeShape.Round) => Cached("tree", stage, (int)shape, MakeTree);

    /// <summary>A rock; <paramref name="seed"/> picks the arrangement of its lumps.</summary>
    public static Mesh Rock(int stage, int seed = 0) => Cached("rock", stage, seed, MakeRock);

    /// <summary>
    /// The node models by the shape names the legend gives a kind's variations: each gives the mesh of a growth
    /// stage. A new shape is a line here and its mesh.
    /// </summary>
    public static bool TryShape(string name, out Func<int, Mesh> stages) => shapes.TryGetValue(name, out stages!);

    /// <summary>The shape names <see cref="TryShape"/> knows, for messages.</summary>
    public static IEnumerable<string> ShapeNames => shapes.Keys;

    static readonly Dictionary<string, Func<int, Mesh>> shapes = new(StringComparer.Ordinal)
    {
        ["round tree"] = stage => Tree(stage, TreeShape.Round),
        ["pine"] = stage => Tree(stage, TreeShape.Pine),
        ["rock"] = stage => Rock(stage, 0),
        ["boulder"] = stage => Rock(stage, 1),
    };

    static readonly Func<int, int, Mesh> MakeTree = (stage, shape) => WithLod(BuildTree(stage, (TreeShape)shape, far: false), BuildTree(stage, (TreeShape)shape, far: true));

    static readonly Func<int, int, Mesh> MakeRock = (stage, variation) => WithLod(BuildRock(stage, variation, far: false), BuildRock(stage, variation, far: true));

    /// <summary>Gives <paramref name="near"/> its far version, unless it is already as plain.</summary>
    static Mesh WithLod(Mesh near, Mesh far)
    {
        if (far.TriangleCount >= near.TriangleCount) return near;
        far.Name = near.Name + " far";
        near.Lod = far;
        return near;
    }

    /// <summary>A tree; <paramref name="far"/> leaves out the fruit, rounds the crown less and gives the trunk fewer sides.</summary>
    static Mesh BuildTree(int stage, TreeShape shape, bool far)
    {
        var b = new MeshBuilder();
        int trunkSides = far ? 4 : 6;
        if (stage == 0)
        {
            b.Cylinder(Vector3.Zero, 0.26f, 0.22f, 0.3f, 7, Palette.Bark, Palette.Plank);
            b.Cylinder(new Vector3(0.22f, 0, 0.05f), 0.08f, 0.0f, 0.25f, 4, Palette.LeafLight);
            return b.Build(shape == TreeShape.Pine ? "Pine stump" : "Tree stump");
        }
        float g = stage / (float)(Stages - 1); // 1/3, 2/3, 1
        float trunk = 0.5f + 0.7f * g;
        b.Cylinder(Vector3.Zero, 0.16f + 0.1f * g, 0.1f + 0.06f * g, trunk, trunkSides, Palette.Bark, Palette.BarkDark);
        if (shape == TreeShape.Pine)
        {
            float w = 0.55f + 0.45f * g;
            float y = trunk * 0.6f;
            for (int i = 0; i < 3; i++)
            {
                float k = 1f - i * 0.28f;
                b.Cylinder(new Vector3(0, y, 0), w * k, 0f, 0.9f * (0.6f + 0.4f * g), far ? 5 : 7, i % 2 == 0 ? Palette.Pine : Palette.LeafDark, Palette.Pine, twistDegrees: i * 20);
                y += 0.45f * (0.6f + 0.4f * g);
            }
            return b.Build($"Pine {stage}");
        }
        float r = 0.45f + 0.45f * g;
        var top = new Vector3(0, trunk + r * 0.6f, 0);
        b.Blob(top, new Vector3(r, r * 0.9f, r), Palette.LeafDark, Palette.LeafLight, 0.12f, 11 + stage, smooth: !far);
        if (stage >= 2)
        {
            b.Blob(top + new Vector3(r * 0.7f, -r * 0.35f, 0.1f), new Vector3(r * 0.55f), Palette.LeafDark, Palette.Leaf, 0.15f, 5, false);
            b.Blob(top + new Vector3(-r * 0.6f, -r * 0.3f, -0.2f), new Vector3(r * 0.5f), Palette.LeafDark, Palette.Leaf, 0.15f, 7, false);
        }
        if (stage == 3 && !far)
        {
            // Fruit, so a grown tree reads as ready to harvest.
            for (int i = 0; i < 4; i++)
            {
                float a = i * 1.7f + 0.4f;
                b.Blob(top + new Vector3(MathF.Cos(a) * r * 0.85f, -r * 0.15f + (i % 2) * 0.3f, MathF.Sin(a) * r * 0.85f), new Vector3(0.1f), Palette.HullAccent, 0f, i);
            }
        }
        return b.Build($"Tree {stage}");
    }

    /// <summary>A rock; <paramref name="far"/> leaves out the crystals and the smallest lump.</summary>
    static Mesh BuildRock(int stage, int seed, bool far)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed * 13 + stage);
        float R(float a, float c) => a + (float)rng.NextDouble() * (c - a);
        if (stage == 0)
        {
            for (int i = 0; i < 3; i++)
                b.Blob(new Vector3(R(-0.35f, 0.35f), 0.05f, R(-0.35f, 0.35f)), new Vector3(R(0.1f, 0.16f), 0.1f, R(0.1f, 0.16f)), Palette.StoneDark, Palette.Stone, 0.2f, i, false);
            return b.Build("Pebbles");
        }
        float g = stage / (float)(Stages - 1);
        float size = 0.35f + 0.45f * g;
        b.Blob(new Vector3(0, size * 0.55f, 0), new Vector3(size, size * 0.85f, size * 0.9f), Palette.StoneDark, Palette.StoneLight, 0.22f, 3 + stage + seed, false);
        if (stage >= 2)
            b.Blob(new Vector3(size * 0.8f, size * 0.3f, -size * 0.3f), new Vector3(size * 0.5f, size * 0.45f, size * 0.5f), Palette.StoneDark, Palette.Stone, 0.25f, 9, false);
        if (stage == 3 && !far)
        {
            b.Blob(new Vector3(-size * 0.75f, size * 0.25f, size * 0.35f), new Vector3(size * 0.42f), Palette.StoneDark, Palette.Stone, 0.25f, 4, false);
            // Crystals on the grown rock.
            for (int i = 0; i < 3; i++)
            {
                var p = new Vector3(R(-0.25f, 0.25f) * size, size * 1.15f, R(-0.2f, 0.2f) * size);
                b.Push(Matrix4x4.CreateRotationZ(R(-0.4f, 0.4f)) * Matrix4x4.CreateRotationX(R(-0.3f, 0.3f)) * Matrix4x4.CreateTranslation(p));
                b.Cylinder(new Vector3(0, -0.25f, 0), 0.1f, 0.1f, 0.35f, 5, Palette.Window, Palette.Metal);
                b.Cylinder(new Vector3(0, 0.1f, 0), 0.1f, 0f, 0.18f, 5, Palette.Metal);
                b.Pop();
            }
        }
        return b.Build($"Rock {stage}");
    }
}
