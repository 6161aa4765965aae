/*
 * Copies what a scene draws into a flat list once, then replays that list each frame with one
 * raylib draw call per mesh and a second for its outline. The constructor loads both shaders,
 * uploads the meshes and sets the light, fog, grade and camera inputs, so later changes to the
 * scene do not show. DrawFrame takes only the view and the clear colour from the camera it is
 * given. The raylib window must be open before construction and stay open until Dispose has run.
 */
using System.Numerics;
using Orrery.Effects;
using Orrery.Raylib;
using Orrery.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using OCamera = Orrery.Rendering.Camera;

namespace Terravale.Bench;

/// <summary>
/// The yardstick for the renderer: a plain raylib loop that draws every renderer of a scene one by one,
/// each with its own shader inputs (colours, shading, bend, the camera's colour grade) through the game's
/// own scene shader, and its toon outline through the game's outline shader; no batching, no culling, no
/// sky, no UI.
/// </summary>
sealed class NaiveMeshLoop : IDisposable
{
    /// <summary>
    /// Negates z, so (1, 2, 3) becomes (1, 2, -3). Lights and camera points go through
    /// RaylibRenderer.MirrorPoint and have to be mirrored the same way as the meshes.
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// One renderer's draw, with values already in the form the shaders take. Without an outline,
    /// Outline is left at default and OutlineWidth is 0, which DrawFrame checks before touching the
    /// mesh.
    /// </summary>
    readonly record struct Item(Raylib_cs.Mesh Mesh, Raylib_cs.Mesh Outline, Matrix4x4 World, Raylib_cs.Color Color,
        Vector4 Highlight, Vector4 Shadow, float Shading, float Bend, Vector4 OutlineColor, float OutlineWidth);

    readonly List<Item> items = new();
    /// <summary>
    /// Hands out the uploaded meshes that the items refer to, so the items cannot be drawn once
    /// this is disposed.
    /// </summary>
    readonly GpuResources gpu = new();
    readonly Raylib_cs.Shader shader;
    readonly Raylib_cs.Shader outline;
    Raylib_cs.Material material;
    Raylib_cs.Material outlineMaterial;
    readonly int locHighlight, locShadow, locShading, locBend, locOutlineBend, locOutlineWidth, locOutlineColor;

    /// <summary>Takes what the scene's renderers draw now: meshes, places, colours and outlines.</summary>
    public NaiveMeshLoop(RenderModule scene)
    {
        shader = LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        // The outline shares the scene's vertex shader, so it is placed and bent by the same code
        // as the mesh it surrounds.
        outline = LoadShaderFromMemory(Shaders.SceneVertex, Shaders.OutlineFragment);
        material = LoadMaterialDefault();
        material.Shader = shader;
        outlineMaterial = LoadMaterialDefault();
        outlineMaterial.Shader = outline;
        // Locations of the inputs that change per item are looked up once here, which keeps name
        // lookups out of the timed frame.
        locHighlight = GetShaderLocation(shader, "highlightColor");
        locShadow = GetShaderLocation(shader, "shadowColor");
        locShading = GetShaderLocation(shader, "shading");
        locBend = GetShaderLocation(shader, "bendRadius");
        locOutlineBend = GetShaderLocation(outline, "bendRadius");
        locOutlineWidth = GetShaderLocation(outline, "outlineWidth");
        locOutlineColor = GetShaderLocation(outline, "outlineColor");
        float radius = scene.Bend?.EffectiveRadius ?? 0f;
        foreach (var r in scene.Renderers)
        {
            var mesh = r.Mesh;
            // Renderers with nothing to draw are left out and so do not add to DrawCalls.
            if (mesh is null || mesh.TriangleCount == 0) continue;
            r.Resolve(out var color, out var hi, out var sh, out _);
            r.ResolveOutline(out var outlineColor, out float width);
            var m = r.Material;
            // An outline needs a positive width, a material that is not transparent and a renderer
            // that is not faded; a missing material counts as opaque.
            bool outlined = width > 0f && !(m?.Transparent ?? false) && !r.Faded;
            // Mirroring comes after the local-to-world step, so it acts in world space.
            // System.Numerics keeps the translation in the bottom row and raylib reads it from the
            // last column, hence the transpose. A material that opts out of bending gets radius 0,
            // and a missing one bends and uses toon shading.
            items.Add(new Item(gpu.Get(mesh), outlined ? gpu.GetOutline(mesh) : default, Matrix4x4.Transpose(r.transform.LocalToWorldMatrix * Mirror),
                RaylibRenderer.ToRl(color), hi.ToVector4(), sh.ToVector4(), (float)(m?.Shading ?? Shading.Toon), m is null || m.Bend ? radius : 0f,
                outlineColor.ToVector4(), outlined ? width : 0f));
        }
        SetUniforms(shader, scene);
        SetUniforms(outline, scene);
    }

    /// <summary>
    /// Calls made by the last finished frame, 0 before the first; an outlined item counts as two.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Whether the outlines are drawn, as the game's renderer has it.</summary>
    public bool Outlines { get; set; } = true;

    /// <summary>
    /// Sets the inputs shared by all items. Both shaders get the same names; one that a shader
    /// lacks has location -1, and OpenGL ignores a value sent there.
    /// </summary>
    static void SetUniforms(Raylib_cs.Shader shader, RenderModule scene)
    {
        var sun = scene.Sun;
        // Without a sun, white light falls along a fixed slanted direction, normalized to about
        // (0.34, -0.84, 0.42).
        var light = sun is null ? Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)) : sun.transform.Forward;
        var lightColor = sun is null ? Orrery.Rendering.Color.White : sun.Color.Scaled(sun.Intensity);
        SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), RaylibRenderer.MirrorPoint(light), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), lightColor.ToVector4(), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "ambient"), scene.AmbientColor.ToVector4(), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "fogRange"), new Vector2(scene.FogStart, scene.FogEnd), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, GetShaderLocation(shader, "bendPivot"), RaylibRenderer.MirrorPoint(scene.Bend?.PivotPosition ?? Vector3.Zero), ShaderUniformDataType.Vec3);
        var grade = ColorGrade.Identity;
        // Without a main camera the grade stays at identity, and the fog colour and camera
        // position are not set.
        if (scene.MainCamera is { } camera)
        {
            // Only the returned grade is used; the list handed to Split is dropped, so nothing
            // placed in it gets drawn.
            grade = ImageEffectChain.Split(camera.GetComponents<ImageEffect>(), new List<ImageEffect>());
            SetShaderValue(shader, GetShaderLocation(shader, "fogColor"), camera.BackgroundBottom.ToVector4(), ShaderUniformDataType.Vec4);
            SetShaderValue(shader, GetShaderLocation(shader, "cameraPos"), RaylibRenderer.MirrorPoint(camera.transform.Position), ShaderUniformDataType.Vec3);
        }
        SetShaderValueMatrix(shader, GetShaderLocation(shader, "colorGrade"), Matrix4x4.Transpose(grade.Matrix));
    }

    /// <summary>One frame: clear, each renderer its draw call (and one more for its outline), present.</summary>
    public unsafe void DrawFrame(OCamera cam)
    {
        var t = cam.transform;
        // The target is the point one Forward step ahead of the camera, because raylib takes a
        // point to look at, not a direction.
        var view = new Camera3D(RaylibRenderer.MirrorPoint(t.Position), RaylibRenderer.MirrorPoint(t.Position + t.Forward), RaylibRenderer.MirrorPoint(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        BeginDrawing();
        ClearBackground(RaylibRenderer.ToRl(cam.BackgroundBottom));
        BeginMode3D(view);
        int draws = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // DrawMesh draws at once with the values set at that moment, so each item's inputs
            // must be set before its own call.
            SetShaderValue(shader, locHighlight, item.Highlight, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, locShadow, item.Shadow, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, locShading, item.Shading, ShaderUniformDataType.Float);
            SetShaderValue(shader, locBend, item.Bend, ShaderUniformDataType.Float);
            // One material serves all items; raylib passes the colour of map 0 to the shader as
            // the diffuse colour on each DrawMesh.
            material.Maps[0].Color = item.Color;
            DrawMesh(item.Mesh, material, item.World);
            draws++;
            if (!Outlines || item.OutlineWidth <= 0f) continue;
            SetShaderValue(outline, locOutlineBend, item.Bend, ShaderUniformDataType.Float);
            SetShaderValue(outline, locOutlineWidth, item.OutlineWidth, ShaderUniformDataType.Float);
            SetShaderValue(outline, locOutlineColor, item.OutlineColor, ShaderUniformDataType.Vec4);
            // 0 culls front faces, so only the far side of the outline mesh is drawn and it does
            // not cover the object. Back-face culling (1) must return before the next item, or
            // that mesh would be drawn inside out.
            Rlgl.SetCullFace(0);
            DrawMesh(item.Outline, outlineMaterial, item.World);
            Rlgl.SetCullFace(1);
            draws++;
        }
        EndMode3D();
        EndDrawing();
        DrawCalls = draws;
    }

    public void Dispose()
    {
        // These calls free GPU objects and need the graphics context, so dispose before closing
        // the window.
        gpu.Dispose();
        UnloadShader(shader);
        UnloadShader(outline);
    }
}
