using System.Numerics;

namespace Orrery.Rendering;

/// <summary>
/// Builds flat-shaded low-poly meshes from boxes, cylinders, cones, blobs and quads, each with its own
/// colour. Shapes go through the current transform, so parts can be placed, turned and scaled.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    readonly List<(Vector3, Vector3)> solids = new();
    readonly Stack<Matrix4x4> stack = new();
    Matrix4x4 current = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;

    /// <summary>Applies <paramref name="local"/> inside the current transform until the matching <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        stack.Push(current);
        current = local * current;
        return this;
    }

    public MeshBuilder Push(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    public MeshBuilder Pop()
    {
        current = stack.Pop();
        return this;
    }

    /// <summary>One triangle, clockwise seen from its front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, current);
        b = Vector3.Transform(b, current);
        c = Vector3.Transform(c, current);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return this;
        n = Vector3.Normalize(n);
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        return this;
    }

    /// <summary>A four-cornered face, corners clockwise seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
        Triangle(a, b, c, color).Triangle(a, c, d, color);

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color);

    /// <summary>A box whose top face has its own colour (grass on earth, snow on a rock).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top);        // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), sides);  // bottom
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), sides);  // front (-z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), sides);      // back (+z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), sides);  // left
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), sides);      // right
        // Only a box still square to the mesh's axes is kept as a solid: a turned one would need a test of its own.
        var m = current;
        const float e = 1e-6f;
        if (MathF.Abs(m.M12) < e && MathF.Abs(m.M13) < e && MathF.Abs(m.M21) < e && MathF.Abs(m.M23) < e && MathF.Abs(m.M31) < e && MathF.Abs(m.M32) < e)
        {
            var a = Vector3.Transform(center - h, m);
            var b = Vector3.Transform(center + h, m);
            solids.Add((Vector3.Min(a, b), Vector3.Max(a, b)));
        }
        return this;
    }

    /// <summary>A prism standing on <paramref name="baseCenter"/>: a cylinder when the segments are many, a cone when the top radius is 0.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color, bool caps = true, float twistDegrees = 0f) =>
        Cylinder(baseCenter, bottomRadius, topRadius, height, segments, color, color, caps, twistDegrees);

    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color sides, Color top, bool caps = true, float twistDegrees = 0f)
    {
        segments = Math.Max(3, segments);
        float twist = twistDegrees * MathF.PI / 180f;
        Vector3 Ring(float radius, float y, int i)
        {
            float a = twist + i * MathF.Tau / segments;
            return baseCenter + new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
        }
        var topCenter = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            var b0 = Ring(bottomRadius, 0, i); var b1 = Ring(bottomRadius, 0, i + 1);
            var t0 = Ring(topRadius, height, i); var t1 = Ring(topRadius, height, i + 1);
            // Seen from outside, going round with increasing angle runs right to left.
            if (topRadius > 1e-5f) Quad(b1, t1, t0, b0, sides);
            else Triangle(b1, topCenter, b0, sides);
            if (caps)
            {
                if (topRadius > 1e-5f) Triangle(topCenter, t0, t1, top);
                if (bottomRadius > 1e-5f) Triangle(baseCenter, b1, b0, sides);
            }
        }
        return this;
    }

    static readonly Vector3[] icoVertices = MakeIcosahedron(out icoFaces);
    static readonly int[] icoFaces;

    /// <summary>A faceted blob (an icosahedron, once subdivided when <paramref name="smooth"/>), each corner pushed in or out by up to <paramref name="jitter"/> of the radius.</summary>
    public MeshBuilder Blob(Vector3 center, Vector3 radii, Color color, float jitter = 0f, int seed = 1, bool smooth = false) =>
        Blob(center, radii, color, color, jitter, seed, smooth);

    /// <summary>A blob shaded from <paramref name="bottom"/> to <paramref name="top"/> face by face.</summary>
    public MeshBuilder Blob(Vector3 center, Vector3 radii, Color bottom, Color top, float jitter, int seed, bool smooth)
    {
        var verts = new List<Vector3>(icoVertices);
        var faces = new List<int>(icoFaces);
        if (smooth) Subdivide(verts, faces);
        var rng = new Random(seed);
        var pushed = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            float k = 1f + (float)(rng.NextDouble() * 2 - 1) * jitter;
            pushed[i] = center + verts[i] * radii * k;
        }
        for (int f = 0; f < faces.Count; f += 3)
        {
            var a = pushed[faces[f]]; var b = pushed[faces[f + 1]]; var c = pushed[faces[f + 2]];
            float y = ((a + b + c) / 3f - center).Y / MathF.Max(radii.Y, 1e-5f);
            Triangle(a, b, c, Color.Lerp(bottom, top, y * 0.5f + 0.5f));
        }
        return this;
    }

    static Vector3[] MakeIcosahedron(out int[] faces)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        int[] ccw =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // Each face gives an outward Cross(b - a, c - a): front faces, in our winding.
        faces = ccw;
        return v;
    }

    static void Subdivide(List<Vector3> verts, List<int> faces)
    {
        var mid = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (mid.TryGetValue(key, out int m)) return m;
            verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
            return mid[key] = verts.Count - 1;
        }
        var old = faces.ToArray();
        faces.Clear();
        for (int f = 0; f < old.Length; f += 3)
        {
            int a = old[f], b = old[f + 1], c = old[f + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            faces.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
        }
    }

    /// <summary>Appends another mesh's triangles through the current transform.</summary>
    public MeshBuilder Add(Mesh mesh)
    {
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var color = mesh.Colors.Length > 0 ? mesh.Colors[a] : Color.White;
            Triangle(mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c], color);
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
            Solids = solids.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
