using System.Runtime.InteropServices;
using Raylib_cs;
using OMesh = Orrery.Rendering.Mesh;
using OTexture = Orrery.Rendering.Texture;

namespace Orrery.Raylib;

/// <summary>
/// Uploads engine meshes (and their outline versions) and textures on first use and again when they change;
/// frees them at the end.
/// </summary>
public sealed class GpuResources : IDisposable
{
    readonly Dictionary<OMesh, (Mesh gpu, int version)> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<OMesh, (Mesh gpu, int version)> outlines = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<OTexture, (Texture2D gpu, int version)> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Told once per mesh that cannot be drawn.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>The uploaded mesh; one with no vertex array (VaoId 0) when it cannot be drawn.</summary>
    public Mesh Get(OMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var e) && e.version == mesh.Version) return e.gpu;
        if (e.gpu.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(e.gpu);
        if (mesh.VertexCount > ushort.MaxValue)
        {
            Warn?.Invoke($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices, over the 65535 one mesh can draw; it is skipped.");
            meshes[mesh] = (default, mesh.Version);
            return default;
        }
        var gpu = Upload(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Uv, mesh.Indices, 0, mesh.Indices.Length);
        meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    /// <summary>The mesh with its outline normals (<see cref="Orrery.Rendering.OutlineNormals"/>) in place of its own, for the outline.</summary>
    public Mesh GetOutline(OMesh mesh)
    {
        if (outlines.TryGetValue(mesh, out var e) && e.version == mesh.Version) return e.gpu;
        if (e.gpu.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(e.gpu);
        // Past the limit the mesh itself is skipped, with its warning.
        var gpu = mesh.VertexCount > ushort.MaxValue ? default
            : Upload(mesh.Vertices, Orrery.Rendering.OutlineNormals.Of(mesh), mesh.Colors, mesh.Uv, mesh.Indices, 0, mesh.Indices.Length);
        outlines[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    /// <summary>
    /// Copies triangles into a new GPU mesh. Our fronts are clockwise and the picture is not mirrored
    /// on screen, so each triangle's winding is reversed for the backend's counter-clockwise fronts.
    /// </summary>
    public static unsafe Mesh Upload(ReadOnlySpan<System.Numerics.Vector3> vertices, ReadOnlySpan<System.Numerics.Vector3> normals,
        ReadOnlySpan<Orrery.Rendering.Color> colors, ReadOnlySpan<System.Numerics.Vector2> uv, ReadOnlySpan<int> indices, int firstIndex, int indexCount)
    {
        if (vertices.Length > ushort.MaxValue) throw new InvalidOperationException($"A mesh of {vertices.Length} vertices is over the backend's 65535.");
        var m = new Mesh(vertices.Length, indexCount / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<System.Numerics.Vector3>();
        var n = m.NormalsAs<System.Numerics.Vector3>();
        var c = m.ColorsAs<byte>();
        var t = m.TexCoordsAs<System.Numerics.Vector2>();
        var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < vertices.Length; i++)
        {
            v[i] = vertices[i];
            n[i] = normals.Length > i ? normals[i] : System.Numerics.Vector3.UnitY;
            var col = colors.Length > i ? colors[i] : Orrery.Rendering.Color.White;
            c[i * 4] = col.R8; c[i * 4 + 1] = col.G8; c[i * 4 + 2] = col.B8; c[i * 4 + 3] = col.A8;
            t[i] = uv.Length > i ? uv[i] : default;
        }
        for (int i = 0; i < indexCount; i += 3)
        {
            ix[i] = (ushort)indices[firstIndex + i];
            ix[i + 1] = (ushort)indices[firstIndex + i + 2];
            ix[i + 2] = (ushort)indices[firstIndex + i + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    public unsafe Texture2D Get(OTexture texture)
    {
        if (textures.TryGetValue(texture, out var e) && e.version == texture.Version) return e.gpu;
        if (e.gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.gpu);
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Raylib_cs.Raylib.UnloadMesh(e.gpu);
        foreach (var e in outlines.Values) Raylib_cs.Raylib.UnloadMesh(e.gpu);
        outlines.Clear();
        foreach (var e in textures.Values) Raylib_cs.Raylib.UnloadTexture(e.gpu);
        meshes.Clear();
        textures.Clear();
    }
}
