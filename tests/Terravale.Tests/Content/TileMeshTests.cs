using System.Numerics;
using Orrery.Mathematics;
using Orrery.Rendering;
using Terravale.Content;

namespace Terravale.Tests.Content;

public sealed class TileMeshTests
{
    /// <summary>Whether the ray meets the triangle ahead of its origin, from either side.</summary>
    static bool Hits(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var t = origin - a;
        float u = Vector3.Dot(t, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(t, e1);
        float v = Vector3.Dot(dir, q) / det;
        if (v < 0 || u + v > 1) return false;
        return Vector3.Dot(e2, q) / det > 0;
    }

    static bool HitsMesh(Mesh mesh, Matrix4x4 world, Vector3 origin, Vector3 dir)
    {
        var ix = mesh.Indices;
        for (int i = 0; i < ix.Length; i += 3)
        {
            if (Hits(origin, dir, Vector3.Transform(mesh.Vertices[ix[i]], world), Vector3.Transform(mesh.Vertices[ix[i + 1]], world), Vector3.Transform(mesh.Vertices[ix[i + 2]], world)))
                return true;
        }
        return false;
    }

    public static TheoryData<TileLook, TileLook> Neighbours()
    {
        var data = new TheoryData<TileLook, TileLook>();
        foreach (var a in Enum.GetValues<TileLook>())
        foreach (var b in Enum.GetValues<TileLook>())
            data.Add(a, b);
        return data;
    }

    /// <summary>
    /// The camera looks down along the line between two tiles whenever the character stands near it; the
    /// planet has nothing below its tiles, so any slot between them showed the sky as a thin light seam.
    /// </summary>
    [Theory]
    [MemberData(nameof(Neighbours))]
    public void No_line_of_sight_passes_between_two_neighbouring_tiles(TileLook left, TileLook right)
    {
        var down = -Vector3.UnitY;
        // Down the camera's slant, as the level's camera rig holds it behind the character.
        var slant = Vector3.Normalize(new Vector3(0, -11.5f, 10.7f));
        for (int decoration = 0; decoration <= 3; decoration++)
        for (int turn = 0; turn < 4; turn++)
        {
            var a = TileMeshes.Get(left, decoration);
            var b = TileMeshes.Get(right, 3 - decoration);
            var wa = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 90 * turn, 0));
            var wb = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 90 * (3 - turn), 0)) * Matrix4x4.CreateTranslation(TileMeshes.Size, 0, 0);
            for (float x = 0.9f; x <= 1.1f; x += 0.0025f)
            foreach (var dir in new[] { down, slant })
            foreach (float z in new[] { -0.8f, -0.3f, 0.1f })
            {
                var origin = new Vector3(x, 0, z) - dir * 5f;
                Assert.True(HitsMesh(a, wa, origin, dir) || HitsMesh(b, wb, origin, dir),
                    $"{left} and {right} tiles (decorations {decoration}, turn {turn}) let a ray through at x = {x:0.0000}, z = {z} along {dir}");
            }
        }
    }
}
