using System.Numerics;
using System.Runtime.InteropServices;
using Orrery.Hosting;
using Orrery.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using OColor = Orrery.Rendering.Color;
using RColor = Raylib_cs.Color;
using OMaterial = Orrery.Rendering.Material;
using OCamera = Orrery.Rendering.Camera;

namespace Orrery.Raylib;

/// <summary>
/// Draws the frame: sky, the scene's meshes through the bending shader (settled ones merged into
/// batches), particles, the world-space canvases in the world's depth, then the overlay UI. The camera's colour grade is made by the shaders as they draw, so
/// the world goes straight to the window and keeps its antialiasing; only other screen effects draw it
/// into a picture first. Runs as the host's render system.
/// </summary>
public sealed partial class RaylibRenderer : IFrameSystem, IGraphicsDevice, IDisposable
{
    /// <summary>World (left-handed) to the backend's right-handed space: z flips.</summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly RenderModule module;
    readonly GpuResources gpu = new();
    readonly StaticBatcher batcher = new();
    readonly List<VisibleRenderer> transparent = new();
    readonly Raylib_cs.Shader scene;
    readonly Raylib_cs.Shader flat;
    readonly Raylib_cs.Shader sky;
    readonly UiPainter ui;
    readonly ParticlePainter particles;
    readonly Dictionary<string, EffectShader> effectShaders = new(StringComparer.Ordinal);
    readonly List<Orrery.Effects.ImageEffect> effects = new();
    readonly List<Orrery.Effects.ImageEffect> passes = new();
    readonly Orrery.Rendering.RenderTexture?[] targets = new Orrery.Rendering.RenderTexture?[3];
    int targetWidth, targetHeight;
    // Stands for the window itself as a destination.
    readonly Orrery.Rendering.RenderTexture screenTarget = new(0, 0);

    sealed class EffectShader
    {
        public Raylib_cs.Shader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public int DepthLocation = -1;
    }
    Raylib_cs.Material material;
    readonly int locHighlight, locShadow, locShading, locLightDir, locLightColor, locAmbient, locCamera, locFogColor, locFogRange, locBendPivot, locBendRadius, locGrade, locFlatGrade, locSkyGrade;
    float currentBendRadius = -1f;
    string? screenshotPath;
    // Eight frames a clear: a slice keeps 21 of a 24-bit buffer's bits. That moves single samples where two
    // surfaces meet within a depth step of each other (a few dozen pixels a frame, none by more than a
    // sample); the outlines 0.03 units off their meshes draw as with the whole range. More slices move more.
    readonly DepthSlices depthSlices = new(8);
    bool keepsDepth;

    public RaylibRenderer(GameHost host)
    {
        module = host.GetModule<RenderModule>();
        gpu.Warn = host.Log.Warning;
        scene = LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment);
        locHighlight = GetShaderLocation(scene, "highlightColor");
        locShadow = GetShaderLocation(scene, "shadowColor");
        locShading = GetShaderLocation(scene, "shading");
        locLightDir = GetShaderLocation(scene, "lightDir");
        locLightColor = GetShaderLocation(scene, "lightColor");
        locAmbient = GetShaderLocation(scene, "ambient");
        locCamera = GetShaderLocation(scene, "cameraPos");
        locFogColor = GetShaderLocation(scene, "fogColor");
        locFogRange = GetShaderLocation(scene, "fogRange");
        locBendPivot = GetShaderLocation(scene, "bendPivot");
        locBendRadius = GetShaderLocation(scene, "bendRadius");
        locGrade = GetShaderLocation(scene, "colorGrade");
        flat = LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.GradedFlatFragment);
        locFlatGrade = GetShaderLocation(flat, "colorGrade");
        sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        locSkyGrade = GetShaderLocation(sky, "colorGrade");
        ui = new UiPainter(host, gpu);
        particles = new ParticlePainter(host, gpu);
        LoadEffect(Orrery.Effects.BrightnessSaturationContrastEffect.ShaderName, Shaders.BscFragment);
        LoadEffect(Orrery.Effects.DepthEffect.ShaderName, Shaders.DepthFragment);
        LoadEffect(Orrery.Effects.GreyScaleEffect.ShaderName, Shaders.GreyScaleFragment);
        module.Device = this;
        LoadOutline();
        keepsDepth = DepthRange.Available && DepthRange.KeptAcrossSwaps;
        material = LoadMaterialDefault();
        material.Shader = scene;
    }

    /// <summary>Draw calls of the last frame (meshes and batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent in the last frame by the scene's meshes and batches.</summary>
    public int Triangles { get; private set; }

    /// <summary>
    /// Called after each stage of the frame, its drawing flushed to the driver, so a profiler can wait for
    /// the GPU there and time the stages apart. Null in play: the flushes cost time.
    /// </summary>
    public Action<RenderStage>? StageDrawn { get; set; }

    void Stage(RenderStage stage)
    {
        if (StageDrawn is not { } drawn) return;
        Rlgl.DrawRenderBatchActive();
        drawn(stage);
    }

    /// <summary>
    /// Whether frames build on the depth the last ones left in the window (clearing it once every few frames);
    /// false where the window's depth does not outlive a swap or its range cannot be set, or to clear every frame.
    /// </summary>
    public bool KeepsDepth
    {
        get => keepsDepth;
        set => keepsDepth = value && DepthRange.Available && DepthRange.KeptAcrossSwaps;
    }

    /// <summary>Something else drew into the window's depth (a benchmark's own loop): the next frame clears it.</summary>
    public void ForgetDepth() => depthSlices.Forget();

    /// <summary>Renderers kept in batches in the last frame, seen or not.</summary>
    public int BatchedRenderers { get; private set; }

    /// <summary>Extra drawing after the world, before the UI (particles).</summary>
    public Action<OCamera>? DrawWorldOverlay { get; set; }

    /// <summary>Drawing on top of everything (the UI).</summary>
    public Action? DrawScreenOverlay { get; set; }

    /// <summary>What the window shows where nothing is drawn: no camera, or an effect's picture before the sky.</summary>
    public OColor Background { get; set; } = WindowSettings.DefaultBackground;

    /// <summary>Writes the next frame's picture to <paramref name="path"/> (PNG).</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public event Action<string, bool>? ScreenshotWritten;

    public void Run(GameHost host)
    {
        module.ScreenWidth = GetScreenWidth();
        module.ScreenHeight = GetScreenHeight();
        DrawCalls = 0;
        Triangles = 0;
        BatchedRenderers = 0;
        BeginDrawing();
        var cam = module.MainCamera;
        bool toTargets = false;
        if (cam is not null)
        {
            effects.Clear();
            cam.GetComponents(effects);
            SetGrade(Orrery.Effects.ImageEffectChain.Split(effects, passes));
            toTargets = passes.Count > 0 && EnsureTargets(module.ScreenWidth, module.ScreenHeight);
        }
        // Drawn straight to the window, the sky covers every pixel first, so only depth needs clearing (the
        // sky relies on that): the colour clear would write the whole multisampled picture for nothing. And
        // depth only now and then: each frame draws nearer than the ones before it (DepthSlices).
        bool direct = cam is not null && !toTargets;
        bool clear = depthSlices.Next(GetRenderWidth(), GetRenderHeight(), direct && keepsDepth, out float near, out float far);
        if (clear)
        {
            if (direct) Rlgl.ColorMask(false, false, false, false);
            ClearBackground(ToRl(Background));
            if (direct) Rlgl.ColorMask(true, true, true, true);
        }
        Stage(RenderStage.Clear);
        if (cam is not null)
        {
            if (toTargets)
            {
                // The world goes into a picture, each effect copies it through its shader, the last copy reaches the screen.
                var scene = (RenderTexture2D)targets[0]!.BackendData!;
                BeginTextureMode(scene);
                ClearBackground(ToRl(Background));
                DrawWorld(cam);
                EndTextureMode();
                var source = targets[0]!;
                for (int i = 0; i < passes.Count; i++)
                {
                    // The last effect draws straight onto the screen, saving a full-screen copy.
                    var destination = i == passes.Count - 1 ? screenTarget : targets[1 + (i % 2)]!;
                    passes[i].OnRenderImage(source, destination);
                    source = destination;
                }
                Stage(RenderStage.Passes);
            }
            else
            {
                // World canvases are drawn within the world's depth; through the passes they stay over the picture.
                ui.PrepareWorld(cam, module.ScreenWidth, module.ScreenHeight);
                if (keepsDepth) DepthRange.Set(near, far);
                DrawWorld(cam);
                // Whatever else draws into the window (the UI, a benchmark's own loop) gets the whole range.
                if (keepsDepth) DepthRange.Set(0f, 1f);
            }
        }
        ui.Draw(cam, module.ScreenWidth, module.ScreenHeight);
        DrawScreenOverlay?.Invoke();
        Stage(RenderStage.Ui);
        module.DrawCalls = DrawCalls;
        if (screenshotPath is not null)
        {
            var path = screenshotPath;
            screenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var image = ResolvedScreen();
            bool ok = ExportImage(image, path);
            UnloadImage(image);
            ScreenshotWritten?.Invoke(path, ok);
        }
        EndDrawing();
        Stage(RenderStage.Present);
    }

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40;
    const int ColorBufferBit = 0x4000;

    // The binding of this one takes no arguments; the native function takes the two rectangles and the buffers.
    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    bool blitMissing;

    /// <summary>
    /// The window's picture as the window shows it. Some drivers (Mesa's) read a multisampled window back
    /// one sample a pixel, which loses the antialiasing; copying it into a plain picture first resolves
    /// the samples.
    /// </summary>
    Image ResolvedScreen()
    {
        if (blitMissing) return LoadImageFromScreen();
        int w = GetRenderWidth(), h = GetRenderHeight();
        var resolved = LoadRenderTexture(w, h);
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, resolved.Id);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, resolved.Id);
            return LoadImageFromScreen();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            blitMissing = true;
        }
        finally
        {
            Rlgl.BindFramebuffer(BothFramebuffers, 0);
            UnloadRenderTexture(resolved);
        }
        return LoadImageFromScreen();
    }

    void DrawWorld(OCamera cam)
    {
        var t = cam.transform;
        var pos = t.Position;
        var view = new Camera3D(MirrorPoint(pos), MirrorPoint(pos + t.Forward), MirrorPoint(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        BeginMode3D(view);

        var sun = module.Sun;
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)) : sun.transform.Forward;
        var lightColor = sun is null ? OColor.White : sun.Color.Scaled(sun.Intensity);
        SetVec3(locLightDir, MirrorPoint(lightDir));
        SetColor(locLightColor, lightColor);
        SetColor(locAmbient, module.AmbientColor);
        SetVec3(locCamera, MirrorPoint(pos));
        SetColor(locFogColor, cam.BackgroundBottom);
        SetShaderValue(scene, locFogRange, new Vector2(module.FogStart, module.FogEnd), ShaderUniformDataType.Vec2);
        var bend = module.Bend;
        float radius = bend?.EffectiveRadius ?? 0f;
        SetVec3(locBendPivot, MirrorPoint(bend?.PivotPosition ?? Vector3.Zero));
        currentBendRadius = -1f;
        SetOutlineFrame(MirrorPoint(pos), cam.BackgroundBottom, new Vector2(module.FogStart, module.FogEnd), MirrorPoint(bend?.PivotPosition ?? Vector3.Zero));

        var batches = module.Batcher;
        batches.Update();
        batches.Cull(cam);
        BatchedRenderers = batches.BatchedCount;

        // Nothing opaque needs the colour behind it: without blending the driver skips reading it back.
        Rlgl.DisableColorBlend();
        DrawSky(cam);
        Stage(RenderStage.Sky);
        DrawBatches(radius, transparent: false);

        transparent.Clear();
        faded.Clear();
        outlined.Clear();
        var singles = batches.VisibleSingles;
        for (int i = 0; i < singles.Count; i++)
        {
            var v = singles[i];
            if (v.Renderer.Material?.Transparent ?? false)
            {
                transparent.Add(v);
                continue;
            }
            if (v.Renderer.Faded)
            {
                faded.Add(v);
                continue;
            }
            DrawRenderer(v.Renderer, v.Mesh, radius);
            v.Renderer.ResolveOutline(out _, out float width);
            if (width > 0f) outlined.Add(v);
        }
        Stage(RenderStage.Opaque);
        DrawOutlines(radius);
        Rlgl.EnableColorBlend();
        Stage(RenderStage.Outlines);
        // After the opaque world, so faded renderers blend over it, or the sky where nothing else stands behind them.
        DrawFaded(radius);
        Stage(RenderStage.Faded);
        // See-through things go last and leave depth alone, so they never hide what is behind them.
        Rlgl.DisableDepthMask();
        DrawBatches(radius, transparent: true);
        for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i].Renderer, transparent[i].Mesh, radius);
        Rlgl.EnableDepthMask();
        Stage(RenderStage.Transparent);

        BeginShaderMode(flat);
        particles.Draw(view);
        DrawWorldOverlay?.Invoke(cam);
        EndShaderMode();
        ui.DrawWorldCanvases();
        EndMode3D();
        Stage(RenderStage.Particles);
    }

    /// <summary>
    /// The sky gradient over the whole window, before the world, one sample a pixel and without the depth
    /// test. Its shader runs once a pixel either way, so writing that colour to all of a pixel's samples is
    /// what a colour clear would do, and the world's edges are smoothed against it as before; on the
    /// software renderer this costs far less than covering the samples the world leaves after it, four a
    /// pixel, through the depth test. It writes no depth, so the depth effect sees the sky as far away.
    /// </summary>
    void DrawSky(OCamera cam)
    {
        Multisampling.Off();
        Rlgl.DisableDepthTest();
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        // Corners given in clip space, so the flush that EndShaderMode makes must see no camera.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        var top = ToRl(cam.BackgroundTop);
        var bottom = ToRl(cam.BackgroundBottom);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.End();
        EndShaderMode();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.EnableDepthTest();
        Multisampling.On();
    }

    /// <summary>The grade every shader that draws the world makes, from the next draw on.</summary>
    void SetGrade(Orrery.Effects.ColorGrade grade)
    {
        // Row-vector form in the engine, column-vector in the shaders.
        var m = Matrix4x4.Transpose(grade.Matrix);
        SetShaderValueMatrix(scene, locGrade, m);
        SetShaderValueMatrix(flat, locFlatGrade, m);
        SetShaderValueMatrix(sky, locSkyGrade, m);
        SetShaderValueMatrix(outline, locOutlineGrade, m);
    }

    void DrawBatches(float radius, bool transparent)
    {
        var batches = module.Batcher.VisibleBatches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var key = batch.Key;
            if ((key.Material?.Transparent ?? false) != transparent) continue;
            var chunks = batcher.Chunks(batch);
            if (chunks.Count == 0) continue;
            Prepare(key.Material, key.Color, key.Highlight, key.Shadow, key.Texture, radius);
            for (int c = 0; c < chunks.Count; c++) Draw(chunks[c], Mirror);
        }
    }

    void DrawRenderer(MeshRenderer r, Orrery.Rendering.Mesh mesh, float radius)
    {
        var uploaded = gpu.Get(mesh);
        if (uploaded.VaoId == 0) return;
        r.Resolve(out var color, out var hi, out var sh, out var tex);
        Prepare(r.Material, color, hi, sh, tex, radius);
        Draw(uploaded, r.transform.LocalToWorldMatrix * Mirror);
    }

    unsafe void Prepare(OMaterial? m, OColor color, OColor highlight, OColor shadow, Orrery.Rendering.Texture? texture, float radius)
    {
        float bend = m is null || m.Bend ? radius : 0f;
        if (bend != currentBendRadius)
        {
            SetShaderValue(scene, locBendRadius, bend, ShaderUniformDataType.Float);
            currentBendRadius = bend;
        }
        SetColor(locHighlight, highlight);
        SetColor(locShadow, shadow);
        SetShaderValue(scene, locShading, (float)(m?.Shading ?? Shading.Toon), ShaderUniformDataType.Float);
        material.Maps[0].Color = ToRl(color);
        material.Maps[0].Texture = texture is null ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : gpu.Get(texture);
    }

    void Draw(Raylib_cs.Mesh mesh, Matrix4x4 world)
    {
        // System.Numerics matrices are row-vector; the backend's are column-vector.
        DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    void SetVec3(int loc, Vector3 v) => SetShaderValue(scene, loc, v, ShaderUniformDataType.Vec3);

    void SetColor(int loc, OColor c) => SetShaderValue(scene, loc, c.ToVector4(), ShaderUniformDataType.Vec4);

    void LoadEffect(string name, string fragment)
    {
        var shader = LoadShaderFromMemory(Shaders.ScreenVertex, fragment);
        if (!IsShaderValid(shader)) return;
        var e = new EffectShader { Shader = shader, DepthLocation = GetShaderLocation(shader, "depthTexture") };
        effectShaders[name] = e;
    }

    public bool SupportsShader(string name) => effectShaders.ContainsKey(name);

    public void Blit(Orrery.Rendering.RenderTexture source, Orrery.Rendering.RenderTexture destination, OMaterial? material)
    {
        if (source.BackendData is not RenderTexture2D src) return;
        bool toScreen = ReferenceEquals(destination, screenTarget);
        if (!toScreen && destination.BackendData is not RenderTexture2D) return;
        if (!toScreen) BeginTextureMode((RenderTexture2D)destination.BackendData!);
        EffectShader? e = null;
        if (material?.Shader is { } s && effectShaders.TryGetValue(s.Name, out e))
        {
            BeginShaderMode(e.Shader);
            for (int i = 0; i < passes.Count; i++)
            {
                // The float names come from the effect that owns this material.
                var names = passes[i].PropertyNames;
                for (int n = 0; n < names.Count; n++)
                {
                    if (!material.HasFloat(names[n])) continue;
                    if (!e.Locations.TryGetValue(names[n], out int loc)) e.Locations[names[n]] = loc = GetShaderLocation(e.Shader, names[n]);
                    if (loc >= 0) SetShaderValue(e.Shader, loc, material.GetFloat(names[n]), ShaderUniformDataType.Float);
                }
            }
        }
        BeginOpaque();
        // After the flush in BeginOpaque, which would forget the extra texture.
        if (e is not null && e.DepthLocation >= 0) SetShaderValueTexture(e.Shader, e.DepthLocation, ((RenderTexture2D)targets[0]!.BackendData!).Depth);
        DrawTextureRec(src.Texture, new Rectangle(0, 0, src.Texture.Width, -src.Texture.Height), Vector2.Zero, RColor.White);
        EndOpaque();
        if (e is not null) EndShaderMode();
        if (!toScreen) EndTextureMode();
    }

    /// <summary>Copies pictures as they are: blending would let the translucent alpha left by particles show the clear colour through.</summary>
    static void BeginOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    static void EndOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    bool EnsureTargets(int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        if (targets[0] is not null && w == targetWidth && h == targetHeight) return true;
        FreeTargets();
        targets[0] = new Orrery.Rendering.RenderTexture(w, h) { BackendData = LoadDepthTarget(w, h) };
        targets[1] = new Orrery.Rendering.RenderTexture(w, h) { BackendData = LoadRenderTexture(w, h) };
        targets[2] = new Orrery.Rendering.RenderTexture(w, h) { BackendData = LoadRenderTexture(w, h) };
        targetWidth = w;
        targetHeight = h;
        return true;
    }

    /// <summary>A picture whose depth is a texture too, for the depth effect.</summary>
    static unsafe RenderTexture2D LoadDepthTarget(int w, int h)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        // Without filters set the depth texture is incomplete and samples as zero.
        SetTextureFilter(t.Depth, TextureFilter.Point);
        SetTextureWrap(t.Depth, TextureWrap.Clamp);
        return t;
    }

    void FreeTargets()
    {
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i]?.BackendData is RenderTexture2D rt) UnloadRenderTexture(rt);
            targets[i] = null;
        }
    }

    public static Vector3 MirrorPoint(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static RColor ToRl(OColor c) => new(c.R8, c.G8, c.B8, c.A8);

    internal GpuResources Resources => gpu;

    public void Dispose()
    {
        batcher.Dispose();
        ui.Dispose();
        particles.Dispose();
        FreeTargets();
        foreach (var e in effectShaders.Values) UnloadShader(e.Shader);
        module.Device = null;
        gpu.Dispose();
        UnloadShader(scene);
        UnloadShader(flat);
        UnloadShader(sky);
        UnloadShader(outline);
    }
}
