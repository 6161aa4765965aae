/*
 * Turns the particle module's live particles into textured billboards, using a soft dot made at
 * construction where a system has no texture. The renderer calls Draw inside its 3D mode, with
 * blending on and its flat shader active.
 */
using Orrery.Hosting;
using Orrery.Particles;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orrery.Raylib;

/// <summary>Draws every live particle as a camera-facing billboard, after the opaque world, without writing depth.</summary>
sealed class ParticlePainter : IDisposable
{
    readonly ParticleModule particles;
    readonly GpuResources gpu;
    readonly Texture2D dot;

    public ParticlePainter(GameHost host, GpuResources gpu)
    {
        particles = host.GetModule<ParticleModule>();
        this.gpu = gpu;
        // White, so the particle's own colour alone tints it.
        var image = GenImageGradientRadial(32, 32, 0.1f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        dot = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    /// <summary>Billboards drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Draw(Camera3D camera)
    {
        // Reset before the early return, so a frame without systems reports 0.
        Drawn = 0;
        var systems = particles.Systems;
        if (systems.Count == 0) return;
        Rlgl.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            var tex = system.Texture is null ? dot : gpu.Get(system.Texture);
            var live = system.Particles;
            for (int i = 0; i < live.Length; i++)
            {
                system.Appearance(live[i], out float size, out var color);
                // 0.003 is under one 8-bit alpha step (1/255, about 0.0039).
                if (color.A <= 0.003f || size <= 0f) continue;
                DrawBillboard(camera, tex, RaylibRenderer.MirrorPoint(system.DrawnPosition(live[i])), size, RaylibRenderer.ToRl(color));
                Drawn++;
            }
        }
        // Billboards are only queued until this flush; turning depth writes on first would let
        // them write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Only the dot is owned here; system textures belong to gpu.
    /// </summary>
    public void Dispose() => UnloadTexture(dot);
}
