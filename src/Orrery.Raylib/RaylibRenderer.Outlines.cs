using System.Numerics;
using Orrery.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using OColor = Orrery.Rendering.Color;

namespace Orrery.Raylib;

/// <summary>
/// The toon outlines: each opaque renderer whose outline width is above 0 is drawn once more, grown along
/// its outline normals, showing only its back faces. Drawn after the opaque world, so the depth test drops
/// every part of a grown mesh but the rim round its silhouette before the shader runs. Batches far enough
/// to draw their plainer meshes draw no outline: there it would be a pixel wide or less, and fogged.
/// </summary>
public sealed partial class RaylibRenderer
{
    const int CullFront = 0, CullBack = 1;

    readonly List<VisibleRenderer> outlined = new();
    Raylib_cs.Shader outline;
    Raylib_cs.Material outlineMaterial;
    int locOutlineWidth, locOutlineColor, locOutlineBendPivot, locOutlineBendRadius, locOutlineCamera, locOutlineFogColor, locOutlineFogRange, locOutlineGrade;
    float currentOutlineBend = -1f;

    void LoadOutline()
    {
        outline = LoadShaderFromMemory(Shaders.SceneVertex, Shaders.OutlineFragment);
        locOutlineWidth = GetShaderLocation(outline, "outlineWidth");
        locOutlineColor = GetShaderLocation(outline, "outlineColor");
        locOutlineBendPivot = GetShaderLocation(outline, "bendPivot");
        locOutlineBendRadius = GetShaderLocation(outline, "bendRadius");
        locOutlineCamera = GetShaderLocation(outline, "cameraPos");
        locOutlineFogColor = GetShaderLocation(outline, "fogColor");
        locOutlineFogRange = GetShaderLocation(outline, "fogRange");
        locOutlineGrade = GetShaderLocation(outline, "colorGrade");
        outlineMaterial = LoadMaterialDefault();
        outlineMaterial.Shader = outline;
    }

    /// <summary>Whether the toon outlines are drawn; on unless a benchmark times the frame without them.</summary>
    public bool Outlines { get; set; } = true;

    /// <summary>Outlines drawn in the last frame (batch chunks and single renderers).</summary>
    public int OutlineDraws { get; private set; }

    /// <summary>The frame's camera, fog and bend, as the scene shader has them.</summary>
    void SetOutlineFrame(Vector3 mirroredCamera, OColor fogColor, Vector2 fogRange, Vector3 mirroredPivot)
    {
        SetShaderValue(outline, locOutlineCamera, mirroredCamera, ShaderUniformDataType.Vec3);
        SetShaderValue(outline, locOutlineFogColor, fogColor.ToVector4(), ShaderUniformDataType.Vec4);
        SetShaderValue(outline, locOutlineFogRange, fogRange, ShaderUniformDataType.Vec2);
        SetShaderValue(outline, locOutlineBendPivot, mirroredPivot, ShaderUniformDataType.Vec3);
        currentOutlineBend = -1f;
    }

    void DrawOutlines(float radius)
    {
        OutlineDraws = 0;
        if (!Outlines) return;
        var batches = module.Batcher.VisibleBatches;
        bool any = outlined.Count > 0;
        for (int b = 0; !any && b < batches.Count; b++) any = Outlined(batches[b]);
        if (!any) return;
        Rlgl.SetCullFace(CullFront);
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var key = batch.Key;
            if (!Outlined(batch)) continue;
            var chunks = batcher.OutlineChunks(batch);
            if (chunks.Count == 0) continue;
            PrepareOutline(key.Material, key.OutlineColor, key.OutlineWidth, radius);
            for (int c = 0; c < chunks.Count; c++) DrawOutline(chunks[c], Mirror);
        }
        for (int i = 0; i < outlined.Count; i++)
        {
            var r = outlined[i].Renderer;
            var mesh = gpu.GetOutline(outlined[i].Mesh);
            if (mesh.VaoId == 0) continue;
            r.ResolveOutline(out var color, out float width);
            PrepareOutline(r.Material, color, width, radius);
            DrawOutline(mesh, r.transform.LocalToWorldMatrix * Mirror);
        }
        Rlgl.SetCullFace(CullBack);
    }

    static bool Outlined(Orrery.Rendering.RenderBatch batch) => batch.Key.OutlineWidth > 0f && !batch.Far && !(batch.Key.Material?.Transparent ?? false);

    void PrepareOutline(Orrery.Rendering.Material? m, OColor color, float width, float radius)
    {
        float bend = m is null || m.Bend ? radius : 0f;
        if (bend != currentOutlineBend)
        {
            SetShaderValue(outline, locOutlineBendRadius, bend, ShaderUniformDataType.Float);
            currentOutlineBend = bend;
        }
        SetShaderValue(outline, locOutlineWidth, width, ShaderUniformDataType.Float);
        SetShaderValue(outline, locOutlineColor, color.ToVector4(), ShaderUniformDataType.Vec4);
    }

    void DrawOutline(Raylib_cs.Mesh mesh, Matrix4x4 world)
    {
        DrawMesh(mesh, outlineMaterial, Matrix4x4.Transpose(world));
        DrawCalls++;
        OutlineDraws++;
        Triangles += mesh.TriangleCount;
    }
}
