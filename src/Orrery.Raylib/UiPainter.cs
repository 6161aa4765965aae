using System.Numerics;
using System.Text;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.Rendering;
using Orrery.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using OColor = Orrery.Rendering.Color;
using OCamera = Orrery.Rendering.Camera;
using RFont = Raylib_cs.Font;
using OFont = Orrery.UI.Font;
using OImage = Orrery.UI.Image;

namespace Orrery.Raylib;

/// <summary>
/// Draws the canvases: world-space ones as billboards facing the screen, placed by their anchor and drawn in the
/// world's depth (<see cref="PrepareWorld"/>, <see cref="DrawWorldCanvases"/>), then the overlays over the picture.
/// </summary>
sealed class UiPainter : IDisposable
{
    const int FontBaseSize = 96;

    readonly UIModule ui;
    readonly GpuResources gpu;
    readonly Log log;
    readonly List<RFont> loadedFonts = new();
    RFont fallback;
    bool fallbackLoaded;
    bool warnedFont;
    int screenWidth, screenHeight;

    // The mapping of the canvas being drawn: overlay canvases are in screen pixels already.
    bool world;
    Vector3 anchorScreen;
    float pixelsPerUnit;
    Matrix4x4 canvasInverse;

    /// <summary>A text drawn once into a picture of its own and reused until it changes.</summary>
    sealed class TextState
    {
        public Text Owner = null!;
        public string? Source;
        public byte[] Utf8 = Array.Empty<byte>();
        public RenderTexture2D Picture;
        public bool HasPicture;
        public float PictureSize;
        public OColor PictureColor, PictureOutline;
        public float PictureOutlineWidth;
        public Vector2 TextSize;   // at PictureSize, without the outline margin
        public int UsedWidth, UsedHeight; // the part of the picture in use, from its top left
        public float Margin;       // outline margin in pixels at PictureSize
        public long LastDrawn;
    }

    // Pictures come in sizes a step of 15% apart, so a label drifting in depth is not redrawn every frame.
    const float SizeStep = 1.15f;
    const long ForgetAfterFrames = 600;
    readonly List<TextState> textStates = new();
    long frame;
    // The alpha each element of the canvas being drawn passes to its children, by its index in the canvas's list.
    float[] alphas = new float[64];

    /// <summary>A quad of a world canvas, kept to be drawn in the world with its depth.</summary>
    struct WorldQuad
    {
        public uint Texture;
        public int TextureWidth, TextureHeight;
        public Rectangle Source, Dest;
        public Raylib_cs.Color Tint;
        // Where the canvas's screen pixels lie in the backend's world, on the plane the canvas is drawn at.
        public Vector3 Origin, PerPixelX, PerPixelY;
    }

    readonly List<WorldQuad> worldQuads = new();
    // Set while world canvases are laid out for the world pass: their quads are kept instead of drawn.
    bool deferring;
    // The world canvases of this frame are in worldQuads, so Draw leaves them out.
    bool worldPrepared;
    Vector3 mapOrigin, mapX, mapY;
    float planeDepth;

    public UiPainter(GameHost host, GpuResources gpu)
    {
        ui = host.GetModule<UIModule>();
        this.gpu = gpu;
        log = host.Log;
    }

    /// <summary>
    /// Lays out this frame's world-space canvases, drawing any text picture that changed, and keeps their
    /// quads for <see cref="DrawWorldCanvases"/>. Called before the world is drawn: a text's picture cannot
    /// be drawn while the world's camera is set.
    /// </summary>
    public void PrepareWorld(OCamera camera, int screenWidth, int screenHeight)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        worldQuads.Clear();
        var order = ui.DrawOrder;
        deferring = true;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled || c.RenderMode != CanvasRenderMode.WorldSpace) continue;
            if (!BeginWorldCanvas(c, camera)) continue;
            planeDepth = NearestDepth(c, camera);
            // The screen's pixels on a plane facing the screen, so the quads cover the very pixels the flat billboard does.
            mapOrigin = OnPlane(camera, 0f, 0f);
            mapX = OnPlane(camera, 1f, 0f) - mapOrigin;
            mapY = OnPlane(camera, 0f, 1f) - mapOrigin;
            DrawCanvas(c, FadeOf(c));
        }
        deferring = false;
        worldPrepared = true;
    }

    /// <summary>
    /// Draws the quads <see cref="PrepareWorld"/> kept, inside the world's camera: tested against the world's
    /// depth, so a tree in front hides a label, and writing none, so they never hide one another or what is
    /// drawn after them.
    /// </summary>
    public void DrawWorldCanvases()
    {
        if (!worldPrepared || worldQuads.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Mirrored into the backend's space, the quads face away from it.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < worldQuads.Count; i++)
        {
            var q = worldQuads[i];
            var src = q.Source;
            // As raylib reads a source rectangle: a negative height flips the picture upside down.
            float top = src.Height < 0f ? src.Y - src.Height : src.Y;
            float u0 = src.X / q.TextureWidth, u1 = (src.X + src.Width) / q.TextureWidth;
            float v0 = top / q.TextureHeight, v1 = (top + src.Height) / q.TextureHeight;
            var d = q.Dest;
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
            Corner(q, d.X, d.Y, u0, v0);
            Corner(q, d.X, d.Y + d.Height, u0, v1);
            Corner(q, d.X + d.Width, d.Y + d.Height, u1, v1);
            Corner(q, d.X + d.Width, d.Y, u1, v0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The backend's world point at a raylib screen point (origin top left), at the depth the canvas is drawn at.</summary>
    Vector3 OnPlane(OCamera camera, float x, float y) =>
        RaylibRenderer.MirrorPoint(camera.ScreenToWorldPoint(new Vector3(x, screenHeight - y, planeDepth)));

    /// <summary>
    /// The distance of the canvas's nearest corner as it stands in the world, never behind its anchor nor
    /// nearer than the near plane. The billboard faces the screen while the canvas itself may be tilted (the
    /// ship's battery lies on its hull): at the anchor's depth the surface the canvas stands on would cut
    /// through it; at the nearest corner nothing of that surface is in front of it.
    /// </summary>
    static float NearestDepth(Canvas c, OCamera camera)
    {
        var t = c.transform;
        var r = c.Rect.Rect;
        float scale = c.WorldScale;
        float z = camera.WorldToScreenPoint(t.Position).Z;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? r.XMin : r.XMax, (k & 2) == 0 ? r.YMin : r.YMax, 0f) * scale;
            z = MathF.Min(z, camera.WorldToScreenPoint(t.Position + Vector3.Transform(corner, t.Rotation)).Z);
        }
        return MathF.Max(z, camera.NearClipPlane * 1.01f);
    }

    static void Corner(in WorldQuad q, float x, float y, float u, float v)
    {
        var p = q.Origin + q.PerPixelX * x + q.PerPixelY * y;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Draws the overlay canvases, and the world-space ones too unless <see cref="PrepareWorld"/> took them this frame.</summary>
    public void Draw(OCamera? camera, int screenWidth, int screenHeight)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        frame++;
        if (frame % 120 == 0) ForgetUnused();
        bool worldDone = worldPrepared;
        worldPrepared = false;
        var order = ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.RenderMode == CanvasRenderMode.WorldSpace)
            {
                if (worldDone || camera is null || !BeginWorldCanvas(c, camera)) continue;
                DrawCanvas(c, FadeOf(c));
                continue;
            }
            world = false;
            DrawCanvas(c, 1f);
        }
    }

    /// <summary>
    /// How opaque the renderer a world canvas stands on is drawn (the ship's battery on its hull): a canvas
    /// fades with the renderer faded out of the player's way, instead of staying solid over it.
    /// </summary>
    static float FadeOf(Canvas c) => c.GetComponentInParent<MeshRenderer>() is { } r ? r.Alpha : 1f;

    /// <summary>Sets the mapping of a world-space canvas: false when its anchor is not in front of the camera.</summary>
    bool BeginWorldCanvas(Canvas c, OCamera camera)
    {
        anchorScreen = camera.WorldToScreenPoint(c.transform.Position);
        if (anchorScreen.Z <= camera.NearClipPlane) return false;
        pixelsPerUnit = camera.PixelsPerUnitAt(anchorScreen.Z) * c.WorldScale;
        if (c.KeepOnScreen)
        {
            // Laid out around the anchor, one canvas unit to pixelsPerUnit pixels (the camera's screen, y up).
            var r = c.Rect.Rect;
            float margin = 0.02f * MathF.Min(screenWidth, screenHeight);
            anchorScreen.X += Canvas.OnScreenShift(anchorScreen.X, anchorScreen.X + r.XMin * pixelsPerUnit, anchorScreen.X + r.XMax * pixelsPerUnit, screenWidth, margin);
            anchorScreen.Y += Canvas.OnScreenShift(anchorScreen.Y, anchorScreen.Y + r.YMin * pixelsPerUnit, anchorScreen.Y + r.YMax * pixelsPerUnit, screenHeight, margin);
        }
        Matrix4x4.Invert(Matrix4x4.CreateScale(c.transform.LossyScale) * Matrix4x4.CreateFromQuaternion(c.transform.Rotation) * Matrix4x4.CreateTranslation(c.transform.Position), out canvasInverse);
        world = true;
        return true;
    }

    /// <summary>A picture's part drawn into a screen rectangle: kept for the world pass while a world canvas is laid out.</summary>
    void Quad(Texture2D texture, Rectangle source, Rectangle dest, Raylib_cs.Color tint)
    {
        if (!deferring)
        {
            DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
            return;
        }
        worldQuads.Add(new WorldQuad
        {
            Texture = texture.Id, TextureWidth = Math.Max(texture.Width, 1), TextureHeight = Math.Max(texture.Height, 1),
            Source = source, Dest = dest, Tint = tint, Origin = mapOrigin, PerPixelX = mapX, PerPixelY = mapY,
        });
    }

    void Fill(Rectangle dest, Raylib_cs.Color tint)
    {
        if (!deferring)
        {
            DrawRectangleRec(dest, tint);
            return;
        }
        Quad(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1 }, new Rectangle(0, 0, 1, 1), dest, tint);
    }

    /// <summary>Draws a canvas from its list of elements: parents first, a switched-off or faded-out branch skipped whole.</summary>
    void DrawCanvas(Canvas canvas, float canvasAlpha)
    {
        var nodes = canvas.Nodes;
        if (alphas.Length < nodes.Length) alphas = new float[Math.Max(nodes.Length, alphas.Length * 2)];
        for (int i = 0; i < nodes.Length;)
        {
            ref readonly var node = ref nodes[i];
            if (!node.GameObject.ActiveSelf)
            {
                i = node.End;
                continue;
            }
            float alpha = node.Parent >= 0 ? alphas[node.Parent] : canvasAlpha;
            var group = node.Group;
            if (group is not null && group.IsActiveAndEnabled) alpha *= group.Alpha;
            if (alpha <= 0.002f)
            {
                i = node.End;
                continue;
            }
            alphas[i] = alpha;
            var g = node.Graphic;
            if (g is not null && g.IsActiveAndEnabled)
            {
                if (g is OImage image) DrawImage(image, alpha);
                else if (g is Text text) DrawText(text, alpha);
            }
            i++;
        }
    }

    /// <summary>A point of the element (world space) in raylib's screen pixels (origin top left).</summary>
    Vector2 ToScreen(Vector3 p)
    {
        Vector2 s;
        if (world)
        {
            var local = Vector3.Transform(p, canvasInverse);
            s = new Vector2(anchorScreen.X + local.X * pixelsPerUnit, anchorScreen.Y + local.Y * pixelsPerUnit);
        }
        else s = new Vector2(p.X, p.Y);
        return new Vector2(s.X, screenHeight - s.Y);
    }

    /// <summary>A local rectangle of the element as a raylib rectangle, and how many pixels one local unit is.</summary>
    Rectangle ScreenRect(Orrery.SceneGraph.Transform t, Orrery.UI.Rect r, out float unit)
    {
        var a = ToScreen(t.TransformPoint(new Vector3(r.XMin, r.YMin, 0)));
        var b = ToScreen(t.TransformPoint(new Vector3(r.XMax, r.YMax, 0)));
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        float w = MathF.Abs(b.X - a.X), h = MathF.Abs(b.Y - a.Y);
        unit = r.Width > 1e-5f ? w / r.Width : r.Height > 1e-5f ? h / r.Height : 1f;
        return new Rectangle(x, y, w, h);
    }

    static Raylib_cs.Color Tint(OColor c, float alpha) => RaylibRenderer.ToRl(c.WithAlpha(c.A * alpha));

    void DrawImage(OImage image, float alpha)
    {
        var (r, u0, u1) = image.GetDrawArea();
        if (r.Width <= 0f || r.Height <= 0f) return;
        var dest = ScreenRect(image.transform, r, out float unit);
        var tint = Tint(image.Color, alpha);
        var sprite = image.Sprite;
        if (sprite is null)
        {
            Fill(dest, tint);
            return;
        }
        var tex = gpu.Get(sprite.Texture);
        float tw = tex.Width, th = tex.Height;
        // A filled image with borders fills as slices, so rounded bars keep round ends.
        bool sliced = image.Type == ImageType.Sliced || (image.Type == ImageType.Filled && sprite.Border != Vector4.Zero);
        if (!sliced)
        {
            Quad(tex, new Rectangle(u0 * tw, 0, (u1 - u0) * tw, th), dest, tint);
            return;
        }
        // Nine slices; borders keep one texture pixel per canvas unit, shrunk if the rectangle is small.
        var border = sprite.Border; // left, bottom, right, top
        float l = border.X * unit, btm = border.Y * unit, rt = border.Z * unit, tp = border.W * unit;
        float fit = MathF.Min(1f, MathF.Min(dest.Width / MathF.Max(l + rt, 1e-3f), dest.Height / MathF.Max(tp + btm, 1e-3f)));
        l *= fit; rt *= fit; tp *= fit; btm *= fit;
        Span<float> sx = stackalloc float[] { 0, border.X, tw - border.Z, tw };
        Span<float> sy = stackalloc float[] { 0, border.W, th - border.Y, th };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + l, dest.X + dest.Width - rt, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + tp, dest.Y + dest.Height - btm, dest.Y + dest.Height };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
            if (w <= 0.01f || h <= 0.01f) continue;
            Quad(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), new Rectangle(dx[i], dy[j], w, h), tint);
        }
    }

    unsafe void DrawText(Text text, float alpha)
    {
        if (text.Value.Length == 0) return;
        var state = text.BackendData as TextState;
        if (state is null)
        {
            text.BackendData = state = new TextState { Owner = text };
            textStates.Add(state);
        }
        state.LastDrawn = frame;
        bool changed = false;
        if (!ReferenceEquals(state.Source, text.Value))
        {
            if (state.Source != text.Value) changed = true;
            state.Source = text.Value;
            int n = Encoding.UTF8.GetByteCount(text.Value);
            if (state.Utf8.Length < n + 1) state.Utf8 = new byte[n + 1];
            Encoding.UTF8.GetBytes(text.Value, state.Utf8);
            state.Utf8[n] = 0;
        }
        var rect = ScreenRect(text.transform, text.RectTransform.Rect, out float unit);
        float size = text.FontSize * unit;
        if (size < 1f) return;
        float bucket = MathF.Pow(SizeStep, MathF.Ceiling(MathF.Log(size) / MathF.Log(SizeStep)));
        float outline = text.OutlineWidth > 0f && text.OutlineColor.A > 0f ? text.OutlineWidth * unit * bucket / size : 0f;
        if (changed || !state.HasPicture || state.PictureSize != bucket || state.PictureColor != text.Color || state.PictureOutline != text.OutlineColor || state.PictureOutlineWidth != outline)
            Render(state, text, bucket, outline);
        float k = size / bucket;
        var measured = state.TextSize * k;
        float x = rect.X + (rect.Width - measured.X) * text.Alignment.Horizontal();
        float y = rect.Y + (rect.Height - measured.Y) * (1f - text.Alignment.Vertical());
        float m = state.Margin * k;
        var tex = state.Picture.Texture;
        var dest = new Rectangle(x - m, y - m, state.UsedWidth * k, state.UsedHeight * k);
        byte a = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f);
        // The used part is the picture's top left; pictures are stored upside down.
        Quad(tex, new Rectangle(0, tex.Height - state.UsedHeight, state.UsedWidth, -state.UsedHeight), dest, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
    }

    unsafe void Render(TextState state, Text text, float size, float outline)
    {
        var font = FontFor(text.Font ?? OFont.Default);
        float spacing = size * 0.02f;
        fixed (byte* p = state.Utf8)
        {
            var s = (sbyte*)p;
            var measured = MeasureTextEx(font, s, size, spacing);
            float margin = MathF.Ceiling(outline) + 2f;
            int w = (int)MathF.Ceiling(measured.X + 2 * margin), h = (int)MathF.Ceiling(measured.Y + 2 * margin);
            // Pictures are kept with room to spare, so a text that grows or shrinks a little reuses its picture.
            int tw = state.HasPicture ? state.Picture.Texture.Width : 0, th = state.HasPicture ? state.Picture.Texture.Height : 0;
            if (tw < w || th < h || tw * th > 4 * w * h)
            {
                if (state.HasPicture) UnloadRenderTexture(state.Picture);
                state.Picture = LoadRenderTexture((w + 63) / 64 * 64, (h + 31) / 32 * 32);
                SetTextureFilter(state.Picture.Texture, TextureFilter.Bilinear);
                state.HasPicture = true;
            }
            Rlgl.DrawRenderBatchActive();
            BeginTextureMode(state.Picture);
            // Cleared to the colour of the first layer with no alpha, blended as usual in colour and
            // added up in alpha: the picture gets straight colour and a true alpha, so it draws with
            // ordinary blending, in the same batch as the rest of the UI.
            var under = outline > 0f ? text.OutlineColor : text.Color;
            ClearBackground(new Raylib_cs.Color(under.R8, under.G8, under.B8, (byte)0));
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            BeginBlendMode(BlendMode.CustomSeparate);
            var pos = new Vector2(margin, margin);
            if (outline > 0f)
            {
                var oc = RaylibRenderer.ToRl(text.OutlineColor);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    DrawTextEx(font, s, pos + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, spacing, oc);
                }
            }
            DrawTextEx(font, s, pos, size, spacing, RaylibRenderer.ToRl(text.Color));
            EndBlendMode();
            EndTextureMode();
            state.TextSize = measured;
            state.Margin = margin;
            state.UsedWidth = w;
            state.UsedHeight = h;
        }
        state.PictureSize = size;
        state.PictureColor = text.Color;
        state.PictureOutline = text.OutlineColor;
        state.PictureOutlineWidth = outline;
    }

    /// <summary>Frees the pictures of texts that have not been drawn for a while (destroyed, or hidden for long).</summary>
    void ForgetUnused()
    {
        for (int i = textStates.Count - 1; i >= 0; i--)
        {
            var st = textStates[i];
            if (frame - st.LastDrawn < ForgetAfterFrames) continue;
            if (st.HasPicture) UnloadRenderTexture(st.Picture);
            if (ReferenceEquals(st.Owner.BackendData, st)) st.Owner.BackendData = null;
            textStates[i] = textStates[^1];
            textStates.RemoveAt(textStates.Count - 1);
        }
    }

    RFont FontFor(OFont? font)
    {
        if (font is null) return Fallback();
        if (font.BackendData is RFont loaded) return loaded;
        if (font.BackendData is false) return Fallback();
        if (!File.Exists(font.Path))
        {
            if (!warnedFont) log.Warning($"Font '{font.Name}' not found at {font.Path}; using the built-in font.");
            warnedFont = true;
            font.BackendData = false;
            return Fallback();
        }
        var f = LoadFontEx(font.Path, FontBaseSize, null!, 0);
        if (f.Texture.Id == Fallback().Texture.Id)
        {
            // The library hands back its own font when it cannot read the file: that one is shared, never ours to change.
            log.Warning($"Font '{font.Name}' at {font.Path} could not be read; using the built-in font.");
            font.BackendData = false;
            return Fallback();
        }
        WithMipmaps(ref f.Texture);
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        loadedFonts.Add(f);
        font.BackendData = f;
        return f;
    }

    /// <summary>
    /// Gives the atlas its smaller sizes, made here rather than by the driver: the software renderer compiles its
    /// mipmap blit the first time it is asked for one, which cost 75 to 130 ms of the splash's first frame against
    /// about 13 ms for reading the atlas back, shrinking it and loading it again.
    /// </summary>
    static unsafe void WithMipmaps(ref Texture2D texture)
    {
        var atlas = LoadImageFromTexture(texture);
        if (atlas.Data != null)
        {
            ImageMipmaps(&atlas);
            var mipmapped = LoadTextureFromImage(atlas);
            UnloadImage(atlas);
            if (mipmapped.Id != 0)
            {
                UnloadTexture(texture);
                texture = mipmapped;
                return;
            }
        }
        // Not read back or not loaded again: the driver makes them after all.
        GenTextureMipmaps(ref texture);
    }

    RFont Fallback()
    {
        if (!fallbackLoaded)
        {
            fallback = GetFontDefault();
            fallbackLoaded = true;
        }
        return fallback;
    }

    public void Dispose()
    {
        foreach (var st in textStates)
            if (st.HasPicture) UnloadRenderTexture(st.Picture);
        textStates.Clear();
        foreach (var f in loadedFonts) UnloadFont(f);
        loadedFonts.Clear();
    }
}
