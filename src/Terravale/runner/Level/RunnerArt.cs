using System.Numerics;
using Orrery.Rendering;
using Terravale.Content;

namespace Terravale.Runner;

/// <summary>The runner's meshes, materials and icons, made in code like the planet's.</summary>
public static class RunnerArt
{
    /// <summary>Width of the road; the lanes take its middle, within the swerve's half-width.</summary>
    public const float RoadWidth = 6f;
    /// <summary>Length of a straight piece.</summary>
    public const float UnitLength = 10f;
    public const float StartLength = 10f;
    /// <summary>Length of the last piece; its finish line lies <see cref="FinishLineAt"/> into it, the rest is run-out.</summary>
    public const float EndLength = 24f;
    public const float FinishLineAt = 10f;
    /// <summary>How far a corner carries the track forward and to the side.</summary>
    public const float CornerSize = 12f;
    const float Verge = 0.6f;
    const float Thickness = 0.6f;

    static Mesh? unit, start, finish, cornerRight, cornerLeft, gateFrame, rock, dust, seed, sprout, crownSmall, crownBig, dustSmall, dustBig;
    static Sprite? leafIcon, dustIcon;

    /// <summary>See-through and unshaded: the panes of gates, the dust clouds.</summary>
    public static readonly Material Glass = new("Runner glass") { Shading = Shading.Unlit, Transparent = true, Color = Color.White.WithAlpha(0.45f) };

    /// <summary>A straight piece from its origin along +z.</summary>
    public static Mesh Straight => LazyInitializer.EnsureInitialized(ref unit, static () => Slab("Runner road", UnitLength, false));

    public static Mesh StartSlab => LazyInitializer.EnsureInitialized(ref start, static () => Slab("Runner start", StartLength, true));

    public static Mesh FinishSlab => LazyInitializer.EnsureInitialized(ref finish, static () =>
    {
        const float lineAt = FinishLineAt;
        var b = SlabBuilder(EndLength);
        // A chequered line across the road and an arch over it.
        for (int i = 0; i < 12; i++)
            b.Box(new Vector3(-RoadWidth * 0.5f + (i + 0.5f) * RoadWidth / 12f, 0.01f, lineAt), new Vector3(RoadWidth / 12f, 0.02f, 0.5f), i % 2 == 0 ? Color.White : Palette.Ink);
        b.Box(new Vector3(-RoadWidth * 0.5f - 0.2f, 1.8f, lineAt), new Vector3(0.3f, 3.6f, 0.3f), Palette.HullAccent);
        b.Box(new Vector3(RoadWidth * 0.5f + 0.2f, 1.8f, lineAt), new Vector3(0.3f, 3.6f, 0.3f), Palette.HullAccent);
        b.Box(new Vector3(0, 3.5f, lineAt), new Vector3(RoadWidth + 0.7f, 0.5f, 0.35f), Palette.HullAccent, Palette.Helmet);
        return b.Build("Runner finish");
    });

    /// <summary>A quarter turn to the right (or left), along the curve the path samples.</summary>
    public static Mesh Corner(bool right) => right
        ? LazyInitializer.EnsureInitialized(ref cornerRight, static () => CornerMesh(CornerSize, 1f))
        : LazyInitializer.EnsureInitialized(ref cornerLeft, static () => CornerMesh(CornerSize, -1f));

    /// <summary>The quadratic curve of a corner: from the origin along +z, bending at (0, 0, size) to (±size, 0, size).</summary>
    public static Vector3 CornerPoint(float size, float side, float a)
    {
        float b = 1f - a;
        return 2f * a * b * new Vector3(0, 0, size) + a * a * new Vector3(side * size, 0, size);
    }

    static Mesh CornerMesh(float size, float side)
    {
        var b = new MeshBuilder();
        const int steps = 16;
        float half = RoadWidth * 0.5f + Verge;
        for (int k = 0; k < steps; k++)
        {
            var p0 = CornerPoint(size, side, k / (float)steps);
            var p1 = CornerPoint(size, side, (k + 1) / (float)steps);
            var t0 = Tangent(size, side, k / (float)steps);
            var t1 = Tangent(size, side, (k + 1) / (float)steps);
            // Right of the way along the curve is +x turned with it.
            var r0 = new Vector3(t0.Z, 0, -t0.X);
            var r1 = new Vector3(t1.Z, 0, -t1.X);
            Strip(b, p0, p1, r0, r1, half, 0f, Palette.GrassDark);
            Strip(b, p0, p1, r0, r1, RoadWidth * 0.5f, 0.005f, Palette.Sand);
            // Sides, so the turn reads as a slab like the straights.
            b.Quad(p0 - r0 * half + new Vector3(0, -Thickness, 0), p0 - r0 * half, p1 - r1 * half, p1 - r1 * half + new Vector3(0, -Thickness, 0), Palette.SoilDark);
            b.Quad(p1 + r1 * half + new Vector3(0, -Thickness, 0), p1 + r1 * half, p0 + r0 * half, p0 + r0 * half + new Vector3(0, -Thickness, 0), Palette.SoilDark);
        }
        return b.Build(side > 0 ? "Runner corner right" : "Runner corner left");
    }

    static Vector3 Tangent(float size, float side, float a)
    {
        var d = CornerPoint(size, side, Math.Min(a + 0.01f, 1f)) - CornerPoint(size, side, Math.Max(a - 0.01f, 0f));
        return Vector3.Normalize(d);
    }

    static void Strip(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 r0, Vector3 r1, float half, float lift, Color color)
    {
        var up = new Vector3(0, lift, 0);
        b.Quad(p0 - r0 * half + up, p1 - r1 * half + up, p1 + r1 * half + up, p0 + r0 * half + up, color);
    }

    static MeshBuilder SlabBuilder(float length)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -Thickness * 0.5f, length * 0.5f), new Vector3(RoadWidth + Verge * 2f, Thickness, length), Palette.SoilDark, Palette.GrassDark);
        b.Box(new Vector3(0, -Thickness * 0.5f + 0.005f, length * 0.5f), new Vector3(RoadWidth, Thickness, length), Palette.SoilDark, Palette.Sand);
        return b;
    }

    static Mesh Slab(string name, float length, bool startLine)
    {
        var b = SlabBuilder(length);
        // Dashes between the lanes, so the side shift shows.
        for (float z = 1f; z < length; z += 3f)
        {
            b.Box(new Vector3(-1f, 0.01f, z), new Vector3(0.12f, 0.02f, 1.2f), Palette.SandDark);
            b.Box(new Vector3(1f, 0.01f, z), new Vector3(0.12f, 0.02f, 1.2f), Palette.SandDark);
        }
        if (startLine) b.Box(new Vector3(0, 0.012f, 2f), new Vector3(RoadWidth, 0.02f, 0.35f), Color.White);
        return b.Build(name);
    }

    /// <summary>Posts and a top bar; the coloured pane hangs between them.</summary>
    public static Mesh GateFrame => LazyInitializer.EnsureInitialized(ref gateFrame, static () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-1.05f, 1.1f, 0), new Vector3(0.18f, 2.2f, 0.18f), Palette.Hull);
        b.Box(new Vector3(1.05f, 1.1f, 0), new Vector3(0.18f, 2.2f, 0.18f), Palette.Hull);
        b.Box(new Vector3(0, 2.25f, 0), new Vector3(2.3f, 0.22f, 0.22f), Palette.Hull, Palette.Metal);
        return b.Build("Gate frame");
    });

    public static Mesh Rock => LazyInitializer.EnsureInitialized(ref rock, static () => new MeshBuilder().Add(NatureMeshes.Rock(3, 0)).Build("Runner rock"));

    /// <summary>A low cloud over a lane, drawn through <see cref="Glass"/>.</summary>
    public static Mesh DustCloud => LazyInitializer.EnsureInitialized(ref dust, static () =>
    {
        var b = new MeshBuilder();
        b.Blob(new Vector3(-0.5f, 0.5f, 0), new Vector3(0.9f, 0.5f, 1.4f), Palette.SandDark, 0.1f, 4);
        b.Blob(new Vector3(0.5f, 0.6f, 0.4f), new Vector3(0.8f, 0.55f, 1.2f), Palette.Sand, 0.1f, 5);
        return b.Build("Dust cloud");
    });

    /// <summary>A floating seed to pick up.</summary>
    public static Mesh Seed => LazyInitializer.EnsureInitialized(ref seed, static () =>
    {
        var b = new MeshBuilder();
        b.Blob(new Vector3(0, 0.7f, 0), new Vector3(0.22f, 0.3f, 0.22f), Palette.LeafLight, 0f, 2, true);
        b.Blob(new Vector3(0.1f, 0.98f, 0), new Vector3(0.14f, 0.06f, 0.1f), Palette.Leaf, 0f, 3);
        return b.Build("Seed");
    });

    /// <summary>The plain look: a sprout on the helmet.</summary>
    public static Mesh Sprout => LazyInitializer.EnsureInitialized(ref sprout, static () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 1.42f, 0), 0.025f, 0.02f, 0.18f, 5, Palette.LeafDark);
        b.Blob(new Vector3(0.07f, 1.6f, 0), new Vector3(0.09f, 0.04f, 0.06f), Palette.Leaf, 0f, 6);
        b.Blob(new Vector3(-0.07f, 1.58f, 0), new Vector3(0.08f, 0.035f, 0.05f), Palette.LeafLight, 0f, 7);
        return b.Build("Skin sprout");
    });

    /// <summary>A leafy crown round the helmet; bigger for the higher threshold.</summary>
    public static Mesh LeafCrown(bool big) => big
        ? LazyInitializer.EnsureInitialized(ref crownBig, static () => Crown("Skin leaf crown big", 0.5f, Palette.Leaf, Palette.LeafLight))
        : LazyInitializer.EnsureInitialized(ref crownSmall, static () => Crown("Skin leaf crown", 0.36f, Palette.LeafDark, Palette.Leaf));

    /// <summary>A dusty shell round the helmet; bigger for the higher threshold.</summary>
    public static Mesh DustShell(bool big) => big
        ? LazyInitializer.EnsureInitialized(ref dustBig, static () => Crown("Skin dust shell big", 0.5f, Palette.StoneDark, Palette.Stone))
        : LazyInitializer.EnsureInitialized(ref dustSmall, static () => Crown("Skin dust shell", 0.36f, Palette.SandDark, Palette.Sand));

    static Mesh Crown(string name, float size, Color low, Color high)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            b.Blob(new Vector3(MathF.Cos(a) * size * 0.6f, 1.45f + (i % 2) * 0.08f, MathF.Sin(a) * size * 0.6f), new Vector3(size * 0.45f, size * 0.3f, size * 0.45f), low, high, 0.05f, i + 1, false);
        }
        b.Blob(new Vector3(0, 1.6f + size * 0.3f, 0), new Vector3(size * 0.55f, size * 0.4f, size * 0.55f), low, high, 0.05f, 9, false);
        return b.Build(name);
    }

    public static Sprite LeafIcon => LazyInitializer.EnsureInitialized(ref leafIcon, static () => new Sprite("Icon leaves", Icon("Icon leaves", Palette.Leaf, Palette.LeafLight)));

    public static Sprite DustIcon => LazyInitializer.EnsureInitialized(ref dustIcon, static () => new Sprite("Icon dust", Icon("Icon dust", Palette.SandDark, Palette.Sand)));

    // A leaf shape (two arcs meeting at the tips) with a dark outline.
    static Texture Icon(string name, Color fill, Color light) => Texture.Create(name, 128, 128, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(64);
        // Turned 45 degrees, so the leaf stands on its stem.
        var q = new Vector2((p.X + p.Y) * 0.7071f, (p.Y - p.X) * 0.7071f);
        float d = MathF.Max(Vector2.Distance(q, new Vector2(0, -34)) - 62f, Vector2.Distance(q, new Vector2(0, 34)) - 62f);
        if (d > 6f) return Color.Clear;
        if (d > 0f) return Palette.Ink;
        return MathF.Abs(q.X) < 3f ? Palette.Ink.WithAlpha(0.5f) : (q.X < 0 ? light : fill);
    });
}
