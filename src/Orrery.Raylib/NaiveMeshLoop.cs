/*
 * Takes a snapshot of a scene once, then redraws it as often as asked. The constructor compiles
 * the shader, uploads the meshes through GpuResources and sets the uniforms; DrawFrame then walks
 * the stored list and reads only the camera it is given. Objects that move, recolour or appear
 * after construction therefore do not show. It needs a live GL context from construction through
 * Dispose.
 */
using System.Numerics;
using Orrery.Effects;
using Orrery.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using OCamera = Orrery.Rendering.Camera;

namespace Orrery.Raylib;

/// <summary>
/// The yardstick for the renderer: a plain raylib loop that draws every mesh of a scene one by one
/// with the same shader, the same picture and the camera's colour grade, no batching, no UI. Used by the
/// render benchmark only.
/// </summary>
public sealed class NaiveMeshLoop : IDisposable
{
    /// <summary>
    /// Negates Z to go from engine space to raylib's: (1, 2, 3) becomes (1, 2, -3).
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 world, Raylib_cs.Color color)> items = new();
    readonly GpuResources gpu = new();
    readonly Raylib_cs.Shader shader;
    Raylib_cs.Material material;

    /// <summary>Takes the meshes the scene draws now, with their places and colours.</summary>
    public NaiveMeshLoop(RenderModule scene)
    {
        shader = LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        material = LoadMaterialDefault();
        material.Shader = shader;
        foreach (var r in scene.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) continue;
            r.Resolve(out var color, out _, out _, out _);
            // The mirror comes after the world matrix because System.Numerics multiplies row
            // vectors, left to right; the transpose then puts the translation in the last column,
            // where raylib expects it. Renderers sharing a mesh get an entry each but share one
            // upload, since the cache is keyed by mesh.
            items.Add((gpu.Get(mesh), Matrix4x4.Transpose(r.transform.LocalToWorldMatrix * Mirror), RaylibRenderer.ToRl(color)));
        }
        SetUniforms(scene);
    }

    public int DrawCalls => items.Count;

    /// <summary>
    /// Runs once: uniforms stay with the shader program, so DrawFrame need not send them again.
    /// </summary>
    void SetUniforms(RenderModule scene)
    {
        var sun = scene.Sun;
        var light = sun is null ? Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)) : sun.transform.Forward;
        SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), RaylibRenderer.MirrorPoint(light), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), Vector4.One, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "ambient"), scene.AmbientColor.ToVector4(), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "highlightColor"), Vector4.One, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "shadowColor"), new Vector4(0.65f, 0.61f, 0.78f, 1f), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, GetShaderLocation(shader, "shading"), 2f, ShaderUniformDataType.Float);
        SetShaderValue(shader, GetShaderLocation(shader, "fogRange"), new Vector2(scene.FogStart, scene.FogEnd), ShaderUniformDataType.Vec2);
        var bend = scene.Bend;
        SetShaderValue(shader, GetShaderLocation(shader, "bendRadius"), bend?.EffectiveRadius ?? 0f, ShaderUniformDataType.Float);
        SetShaderValue(shader, GetShaderLocation(shader, "bendPivot"), RaylibRenderer.MirrorPoint(bend?.PivotPosition ?? Vector3.Zero), ShaderUniformDataType.Vec3);
        var grade = ColorGrade.Identity;
        // Only the returned grade is used; the list handed to Split is thrown away, so effects put
        // there are not drawn.
        if (scene.MainCamera is { } camera) grade = ImageEffectChain.Split(camera.GetComponents<ImageEffect>(), new List<ImageEffect>());
        SetShaderValueMatrix(shader, GetShaderLocation(shader, "colorGrade"), Matrix4x4.Transpose(grade.Matrix));
    }

    /// <summary>One frame: clear, every mesh one draw call, present.</summary>
    public unsafe void DrawFrame(OCamera cam)
    {
        var t = cam.transform;
        // Camera3D wants a target point, not a direction, hence position plus forward.
        var view = new Camera3D(RaylibRenderer.MirrorPoint(t.Position), RaylibRenderer.MirrorPoint(t.Position + t.Forward), RaylibRenderer.MirrorPoint(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        BeginDrawing();
        ClearBackground(RaylibRenderer.ToRl(cam.BackgroundBottom));
        BeginMode3D(view);
        for (int i = 0; i < items.Count; i++)
        {
            // All items share one material, so its albedo colour must be set before each draw.
            material.Maps[0].Color = items[i].color;
            DrawMesh(items[i].mesh, material, items[i].world);
        }
        EndMode3D();
        EndDrawing();
    }

    public void Dispose()
    {
        // The meshes in the list belong to the cache, which frees them here.
        gpu.Dispose();
        UnloadShader(shader);
    }
}
