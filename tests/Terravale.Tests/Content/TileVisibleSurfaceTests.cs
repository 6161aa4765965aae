using System.Numerics;
using Orrery.Rendering;
using Terravale.Content;

namespace Terravale.Tests.Content;

/// <summary>
/// What a merged batch of tiles draws: each tile's visible surface. Checked against the whole tile by
/// points on its faces: a point can be seen unless the space just in front of it is inside one of the
/// tile's blocks, where no eye can be.
/// </summary>
public sealed class TileVisibleSurfaceTests
{
    public static TheoryData<TileLook, int> Tiles()
    {
        var data = new TheoryData<TileLook, int>();
        foreach (var look in Enum.GetValues<TileLook>())
            for (int d = 0; d <= 3; d++) data.Add(look, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_tile_keeps_every_face_point_an_eye_can_see_with_its_colour(TileLook look, int decoration)
    {
        var whole = TileMeshes.Get(look, decoration);
        var visible = VisibleSurface.Of(whole);
        Assert.NotSame(whole, visible);
        int seen = 0, hidden = 0;
        for (int t = 0; t < whole.Indices.Length; t += 3)
        {
            var a = whole.Vertices[whole.Indices[t]];
            var b = whole.Vertices[whole.Indices[t + 1]];
            var c = whole.Vertices[whole.Indices[t + 2]];
            var normal = whole.Normals[whole.Indices[t]];
            var color = whole.Colors[whole.Indices[t]];
            // A grid of points well inside the triangle, off its edges where clipped pieces meet.
            for (int i = 1; i < 8; i++)
            for (int j = 1; i + j < 8; j++)
            {
                var p = a + (b - a) * (i / 8f) + (c - a) * (j / 8f);
                bool covered = Covers(visible, p, normal, out var coveringColor);
                // Hidden points may stay (only what can be cut cleanly goes); the next test holds the gain.
                if (InsideABlock(whole, p + normal * 2e-3f)) hidden++;
                else
                {
                    seen++;
                    Assert.True(covered, $"{look} {decoration}: {p} facing {normal} can be seen and is no longer drawn");
                    Assert.Equal(color, coveringColor);
                }
            }
        }
        Assert.True(seen > 0 && hidden > 0);
    }

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_tile_seen_from_above_covers_far_fewer_samples_than_the_whole_tile(TileLook look, int decoration)
    {
        // The block, the rim on it, the green band round it and the floor under the slot each face up over
        // the whole tile: three or four times the samples of what shows.
        float footprint = TileMeshes.Size * TileMeshes.Size;
        float whole = UpArea(TileMeshes.Get(look, decoration));
        Assert.True(whole > 2.5f * footprint);
        Assert.True(UpArea(VisibleSurface.Of(TileMeshes.Get(look, decoration))) < 0.6f * whole);
    }

    static float UpArea(Mesh mesh)
    {
        float area = 0f;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var cross = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
            if (Vector3.Dot(mesh.Normals[mesh.Indices[t]], Vector3.UnitY) > 0.5f) area += cross.Length() * 0.5f;
        }
        return area;
    }

    static bool InsideABlock(Mesh mesh, Vector3 p)
    {
        foreach (var (min, max) in mesh.Solids)
            if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z) return true;
        return false;
    }

    /// <summary>Whether a triangle of the mesh facing the same way passes through the point.</summary>
    static bool Covers(Mesh mesh, Vector3 p, Vector3 normal, out Color color)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var n = mesh.Normals[mesh.Indices[t]];
            if (Vector3.Dot(n, normal) < 0.999f) continue;
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var faceNormal = Vector3.Cross(b - a, c - a);
            float area = faceNormal.Length();
            if (area < 1e-7f || MathF.Abs(Vector3.Dot(p - a, faceNormal / area)) > 1e-4f) continue;
            // Inside when the point is on the same side of all three edges.
            float e0 = Vector3.Dot(Vector3.Cross(b - a, p - a), faceNormal);
            float e1 = Vector3.Dot(Vector3.Cross(c - b, p - b), faceNormal);
            float e2 = Vector3.Dot(Vector3.Cross(a - c, p - c), faceNormal);
            if (e0 >= -1e-9f && e1 >= -1e-9f && e2 >= -1e-9f)
            {
                color = mesh.Colors[mesh.Indices[t]];
                return true;
            }
        }
        color = default;
        return false;
    }
}
