/*
 * Builds the ground tile meshes and keeps one per pair of look and decoration. Get looks the pair
 * up under a lock and calls Build on a miss, so callers asking for the same tile share a mesh.
 * Build lays down the block, rim and floor that the looks have in common, then adds cracks, ridges
 * or plants. Its random numbers are seeded from the pair, so a given tile has the same shape in
 * each run.
 */
using System.Numerics;
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>Ground tiles: a block 2 units wide whose top is at y = 0, in each look, with or without decoration.</summary>
public static class TileMeshes
{
    public const float Size = 2f;
    public const float Depth = 0.7f;

    static readonly Dictionary<(TileLook, int), Mesh> cache = new();

    /// <summary>The tile mesh; <paramref name="decoration"/> 0 is plain, 1 to 3 pick a set of tufts, flowers or pebbles.</summary>
    public static Mesh Get(TileLook look, int decoration = 0)
    {
        // Held during the build as well, so two threads asking for the same pair cannot both build
        // it.
        lock (cache)
        {
            if (cache.TryGetValue((look, decoration), out var m)) return m;
            return cache[(look, decoration)] = Build(look, decoration);
        }
    }

    static Mesh Build(TileLook look, int decoration)
    {
        var b = new MeshBuilder();
        var (top, side) = look switch
        {
            TileLook.Green => (Palette.Grass, Palette.Soil),
            TileLook.Conditioned => (Palette.Tilled, Palette.SoilDark),
            _ => (Palette.Sand, Palette.SandDark),
        };
        // Half the width less 0.02, which leaves a slot of 0.04 between neighbouring blocks.
        float s = Size * 0.5f - 0.02f;
        // A block with a bevelled rim, so neighbouring tiles read as separate pieces.
        b.Box(new Vector3(0, -Depth * 0.5f - 0.08f, 0), new Vector3(s * 2, Depth, s * 2), side, top);
        // Fills y -0.08 to 0 above the main block, 0.08 narrower on each side, which forms the
        // stepped rim.
        b.Box(new Vector3(0, -0.04f, 0), new Vector3(s * 2 - 0.16f, 0.08f, s * 2 - 0.16f), top);
        // A turf band standing 0.01 proud of the sides, so its faces don't coincide with the
        // block's.
        if (look == TileLook.Green) b.Box(new Vector3(0, -0.2f, 0), new Vector3(s * 2 + 0.02f, 0.12f, s * 2 + 0.02f), Palette.GrassDark);
        // The slot between blocks needs a floor: the planet has nothing below its tiles, and a camera looking
        // down along the slot saw the sky through it as a thin light seam.
        float h = Size * 0.5f, floor = -Depth - 0.08f;
        // Spans the full 2 units, unlike the block, so that the floors of neighbouring tiles meet
        // beneath the slot.
        b.Quad(new Vector3(-h, floor, -h), new Vector3(-h, floor, h), new Vector3(h, floor, h), new Vector3(h, floor, -h), side);
        // Draws are used in sequence, so adding or reordering R calls changes the details that
        // follow.
        var rng = new Random(decoration * 31 + (int)look * 7 + 3);
        float R(float a, float c) => a + (float)rng.NextDouble() * (c - a);
        switch (look)
        {
            case TileLook.Barren:
                for (int i = 0; i < 3; i++)
                {
                    var p = new Vector3(R(-0.6f, 0.6f), 0.001f, R(-0.6f, 0.6f));
                    float len = R(0.25f, 0.5f), ang = R(0, MathF.PI);
                    var d = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * len;
                    // At right angles to d and 8 percent of its length, which makes longer cracks
                    // wider as well.
                    var w = new Vector3(-d.Z, 0, d.X) * 0.08f;
                    b.Quad(p - d - w, p - d + w, p + d + w, p + d - w, Palette.Crack);
                }
                // One more pebble than the decoration number: 1 gives two, 2 gives three.
                if (decoration > 0)
                    for (int i = 0; i < decoration + 1; i++)
                        b.Blob(new Vector3(R(-0.7f, 0.7f), 0.04f, R(-0.7f, 0.7f)), new Vector3(R(0.08f, 0.15f), 0.08f, R(0.08f, 0.15f)), Palette.SandDark, 0.2f, i + decoration);
                break;
            case TileLook.Conditioned:
                for (int i = -1; i <= 1; i++)
                    b.Box(new Vector3(i * 0.5f, 0.05f, 0), new Vector3(0.22f, 0.1f, 1.5f), Palette.SoilDark, Palette.Soil);
                break;
            case TileLook.Green:
                if (decoration > 0)
                {
                    // Decoration 1 gives three tufts and one flower, 3 gives five tufts and three
                    // flowers.
                    int tufts = 2 + decoration;
                    for (int i = 0; i < tufts; i++)
                    {
                        var p = new Vector3(R(-0.75f, 0.75f), 0, R(-0.75f, 0.75f));
                        b.Cylinder(p, 0.09f, 0f, R(0.18f, 0.3f), 3, Palette.GrassLight, twistDegrees: R(0, 120));
                        b.Cylinder(p + new Vector3(0.07f, 0, 0.03f), 0.07f, 0f, R(0.14f, 0.24f), 3, Palette.GrassDark, twistDegrees: R(0, 120));
                    }
                    var flower = decoration switch { 1 => Palette.Flower1, 2 => Palette.Flower2, _ => Palette.Flower3 };
                    for (int i = 0; i < decoration; i++)
                    {
                        var p = new Vector3(R(-0.7f, 0.7f), 0, R(-0.7f, 0.7f));
                        b.Cylinder(p, 0.02f, 0.02f, 0.22f, 3, Palette.GrassDark, caps: false);
                        b.Blob(p + new Vector3(0, 0.26f, 0), new Vector3(0.09f), flower, 0f, i);
                        b.Blob(p + new Vector3(0, 0.27f, 0), new Vector3(0.04f), Palette.Flower2, 0f, i);
                    }
                }
                break;
        }
        return b.Build($"Tile {look} {decoration}");
    }
}
