using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orrery.Rendering;

/// <summary>
/// A mesh without what its own solids hide: triangles inside one of its closed boxes or flat on a box's side
/// facing into it, and the foot of a box standing on a flat face cut out of that face. On the software
/// renderer every sample a triangle covers costs, hidden or not, and tiles built of stacked boxes cover their
/// own area three or four times over; an opaque merged batch draws this instead.
/// </summary>
public static class VisibleSurface
{
    sealed class Entry
    {
        public int Version = -1;
        public Mesh Mesh = null!;
    }

    struct Corner
    {
        public Vector3 Position, Normal;
        public Vector4 Color;
        public Vector2 Uv;

        public static Corner Lerp(in Corner a, in Corner b, float t) => new()
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
            Color = Vector4.Lerp(a.Color, b.Color, t),
            Uv = Vector2.Lerp(a.Uv, b.Uv, t),
        };
    }

    const float Epsilon = 1e-4f;

    static readonly ConditionalWeakTable<Mesh, Entry> cache = new();

    /// <summary>The visible surface of <paramref name="mesh"/>, made again only when it has changed; the mesh itself when nothing is hidden.</summary>
    public static Mesh Of(Mesh mesh)
    {
        if (mesh.Solids.Length == 0) return mesh;
        var e = cache.GetOrCreateValue(mesh);
        if (e.Version != mesh.Version)
        {
            e.Mesh = Build(mesh);
            e.Version = mesh.Version;
        }
        return e.Mesh;
    }

    // Once a mesh, all of them in a level's first frame: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh Build(Mesh mesh)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        bool removed = false;
        var ix = mesh.Indices;
        Span<Corner> quad = stackalloc Corner[4];
        for (int t = 0; t < ix.Length; t += 3)
        {
            var a = CornerOf(mesh, ix[t]);
            var b = CornerOf(mesh, ix[t + 1]);
            var c = CornerOf(mesh, ix[t + 2]);
            // A quad as the builder makes it, (a, b, c) then (a, c, d), square to an axis: dropped whole, or cut
            // round a box standing on it.
            if (t + 5 < ix.Length && FlatAlongAxis(a.Position, b.Position, c.Position, out int axis, out float at)
                && mesh.Vertices[ix[t + 3]] == a.Position && mesh.Vertices[ix[t + 4]] == c.Position)
            {
                var d = CornerOf(mesh, ix[t + 5]);
                quad[0] = a; quad[1] = b; quad[2] = c; quad[3] = d;
                if (MathF.Abs(d.Position[axis] - at) <= Epsilon && IsRectangle(quad, axis))
                {
                    var cut = Cut(mesh, quad, axis, at, out var holeMin, out var holeMax);
                    if (cut == QuadCut.Hidden)
                    {
                        removed = true;
                        t += 3;
                        continue;
                    }
                    if (cut == QuadCut.Hole)
                    {
                        removed = true;
                        AddFrame(quad, axis, holeMin, holeMax, vertices, normals, colors, uv, indices);
                        t += 3;
                        continue;
                    }
                }
            }
            if (InsideASolid(mesh, a.Position, b.Position, c.Position) || HiddenOnAFace(mesh, a.Position, b.Position, c.Position, a.Normal + b.Normal + c.Normal))
            {
                removed = true;
                continue;
            }
            int first = vertices.Count;
            Add(a, vertices, normals, colors, uv);
            Add(b, vertices, normals, colors, uv);
            Add(c, vertices, normals, colors, uv);
            indices.Add(first); indices.Add(first + 1); indices.Add(first + 2);
        }
        if (!removed) return mesh;
        var result = new Mesh(mesh.Name + " (visible)")
        {
            Vertices = vertices.ToArray(),
            Normals = mesh.Normals.Length > 0 ? normals.ToArray() : Array.Empty<Vector3>(),
            Colors = mesh.Colors.Length > 0 ? colors.ToArray() : Array.Empty<Color>(),
            Uv = mesh.Uv.Length > 0 ? uv.ToArray() : Array.Empty<Vector2>(),
            Indices = indices.ToArray(),
        };
        result.MarkChanged();
        return result;
    }

    enum QuadCut { None, Hidden, Hole }

    /// <summary>
    /// Whether a box hides the whole quad, or stands on it with its foot strictly inside the quad. Only the foot
    /// of a box is cut out: its edges are the box's own, so the frame left meets the box's sides exactly, even
    /// once the vertices are bent; a cut anywhere else would leave new corners that bend off their neighbours' edges.
    /// </summary>
    static QuadCut Cut(Mesh mesh, ReadOnlySpan<Corner> quad, int axis, float at, out Vector3 holeMin, out Vector3 holeMax)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        float facing = quad[0].Normal[axis] + quad[1].Normal[axis] + quad[2].Normal[axis];
        float qu0 = MathF.Min(quad[0].Position[u], quad[2].Position[u]), qu1 = MathF.Max(quad[0].Position[u], quad[2].Position[u]);
        float qv0 = MathF.Min(quad[0].Position[v], quad[2].Position[v]), qv1 = MathF.Max(quad[0].Position[v], quad[2].Position[v]);
        foreach (var (min, max) in mesh.Solids)
        {
            bool within = at > min[axis] + Epsilon && at < max[axis] - Epsilon;
            bool onFace = (MathF.Abs(at - min[axis]) <= Epsilon && facing > 0f) || (MathF.Abs(at - max[axis]) <= Epsilon && facing < 0f);
            if (!within && !onFace) continue;
            if (min[u] <= qu0 + Epsilon && max[u] >= qu1 - Epsilon && min[v] <= qv0 + Epsilon && max[v] >= qv1 - Epsilon)
            {
                holeMin = holeMax = default;
                return QuadCut.Hidden;
            }
        }
        foreach (var (min, max) in mesh.Solids)
        {
            bool onFace = (MathF.Abs(at - min[axis]) <= Epsilon && facing > 0f) || (MathF.Abs(at - max[axis]) <= Epsilon && facing < 0f);
            if (!onFace) continue;
            if (min[u] > qu0 + Epsilon && max[u] < qu1 - Epsilon && min[v] > qv0 + Epsilon && max[v] < qv1 - Epsilon)
            {
                holeMin = min;
                holeMax = max;
                return QuadCut.Hole;
            }
        }
        holeMin = holeMax = default;
        return QuadCut.None;
    }

    /// <summary>The quad less the box's foot, as eight triangles between its corners and the foot's, in the quad's winding.</summary>
    static void AddFrame(ReadOnlySpan<Corner> quad, int axis, Vector3 holeMin, Vector3 holeMax,
        List<Vector3> vertices, List<Vector3> normals, List<Color> colors, List<Vector2> uv, List<int> indices)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        int first = vertices.Count;
        Span<Corner> inner = stackalloc Corner[4];
        var centre = (quad[0].Position + quad[2].Position) * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            // The foot's corner on the same side as this corner of the quad.
            var p = quad[i].Position;
            p[u] = p[u] < centre[u] ? holeMin[u] : holeMax[u];
            p[v] = p[v] < centre[v] ? holeMin[v] : holeMax[v];
            inner[i] = Bilinear(quad, u, v, p);
        }
        for (int i = 0; i < 4; i++) Add(quad[i], vertices, normals, colors, uv);
        for (int i = 0; i < 4; i++) Add(inner[i], vertices, normals, colors, uv);
        for (int i = 0; i < 4; i++)
        {
            int o0 = first + i, o1 = first + (i + 1) % 4, i0 = first + 4 + i, i1 = first + 4 + (i + 1) % 4;
            indices.Add(o0); indices.Add(o1); indices.Add(i1);
            indices.Add(o0); indices.Add(i1); indices.Add(i0);
        }
    }

    /// <summary>The quad's attributes at a point of it, blended from the corners as on a rectangle.</summary>
    static Corner Bilinear(ReadOnlySpan<Corner> quad, int u, int v, Vector3 p)
    {
        // Corners 0 and 2 are opposite; 1 shares v with one of them.
        var lo = quad[0];
        var hi = quad[2];
        float su = (p[u] - lo.Position[u]) / (hi.Position[u] - lo.Position[u]);
        float sv = (p[v] - lo.Position[v]) / (hi.Position[v] - lo.Position[v]);
        var alongU = MathF.Abs(quad[1].Position[v] - lo.Position[v]) <= Epsilon ? quad[1] : quad[3];
        var alongV = MathF.Abs(quad[1].Position[v] - lo.Position[v]) <= Epsilon ? quad[3] : quad[1];
        var bottom = Corner.Lerp(lo, alongU, su);
        var top = Corner.Lerp(alongV, hi, su);
        var result = Corner.Lerp(bottom, top, sv);
        result.Position = p;
        return result;
    }

    static bool IsRectangle(ReadOnlySpan<Corner> quad, int axis)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        // Each side runs along u or along v.
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i].Position;
            var b = quad[(i + 1) % 4].Position;
            if (MathF.Abs(a[u] - b[u]) > Epsilon && MathF.Abs(a[v] - b[v]) > Epsilon) return false;
        }
        return true;
    }

    static void Add(in Corner c, List<Vector3> vertices, List<Vector3> normals, List<Color> colors, List<Vector2> uv)
    {
        vertices.Add(c.Position);
        normals.Add(c.Normal);
        colors.Add(new Color(c.Color.X, c.Color.Y, c.Color.Z, c.Color.W));
        uv.Add(c.Uv);
    }

    /// <summary>Whether a flat triangle lies on a box's side, facing into the box, and within that side.</summary>
    static bool HiddenOnAFace(Mesh mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 normalSum)
    {
        if (!FlatAlongAxis(a, b, c, out int axis, out float at)) return false;
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        float facing = normalSum[axis];
        foreach (var (min, max) in mesh.Solids)
        {
            bool within = at > min[axis] + Epsilon && at < max[axis] - Epsilon;
            bool onFace = (MathF.Abs(at - min[axis]) <= Epsilon && facing > 0f) || (MathF.Abs(at - max[axis]) <= Epsilon && facing < 0f);
            if (!within && !onFace) continue;
            if (Inside(a) && Inside(b) && Inside(c)) return true;

            bool Inside(Vector3 p) => p[u] >= min[u] - Epsilon && p[u] <= max[u] + Epsilon && p[v] >= min[v] - Epsilon && p[v] <= max[v] + Epsilon;
        }
        return false;
    }

    static Corner CornerOf(Mesh mesh, int i) => new()
    {
        Position = mesh.Vertices[i],
        Normal = mesh.Normals.Length > i ? mesh.Normals[i] : Vector3.UnitY,
        Color = mesh.Colors.Length > i ? new Vector4(mesh.Colors[i].R, mesh.Colors[i].G, mesh.Colors[i].B, mesh.Colors[i].A) : Vector4.One,
        Uv = mesh.Uv.Length > i ? mesh.Uv[i] : default,
    };

    /// <summary>Whether every corner is strictly inside one box: a box is convex, so the whole triangle is.</summary>
    static bool InsideASolid(Mesh mesh, Vector3 a, Vector3 b, Vector3 c)
    {
        foreach (var (min, max) in mesh.Solids)
            if (Strictly(a, min, max) && Strictly(b, min, max) && Strictly(c, min, max)) return true;
        return false;
    }

    static bool Strictly(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X + Epsilon && p.X < max.X - Epsilon && p.Y > min.Y + Epsilon && p.Y < max.Y - Epsilon && p.Z > min.Z + Epsilon && p.Z < max.Z - Epsilon;

    static bool FlatAlongAxis(Vector3 a, Vector3 b, Vector3 c, out int axis, out float at)
    {
        for (axis = 0; axis < 3; axis++)
        {
            at = a[axis];
            if (MathF.Abs(b[axis] - at) <= Epsilon && MathF.Abs(c[axis] - at) <= Epsilon) return true;
        }
        axis = -1;
        at = 0f;
        return false;
    }
}
