using System.Runtime.CompilerServices;
using ImGuiNET;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orrery.Raylib;

/// <summary>
/// Draws ImGui's draw lists through rlgl: the font atlas as a texture, each list's vertices and indices in one
/// vertex array (grown when a list outgrows it), one indexed draw per command inside its clip rectangle.
/// </summary>
sealed unsafe class ImGuiRenderer : IDisposable
{
    const string Vertex = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 displaySize;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // ImGui's pixels have their origin at the top left.
            gl_Position = vec4(vertexPosition.x / displaySize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / displaySize.y * 2.0, 0.0, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * texture(texture0, fragTexCoord);
        }
        """;

    // ImDrawVert: position (2 floats), texture coordinate (2 floats), colour (4 bytes).
    const int VertexSize = 20;
    // The locations rlgl binds these attribute names to when it links a shader.
    const uint PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;

    readonly Shader shader;
    readonly int displaySizeLocation;
    readonly int samplerLocation;
    Texture2D fontTexture;
    uint vao, vbo, ebo;
    int vertexCapacity, indexCapacity;

    public ImGuiRenderer()
    {
        if (Unsafe.SizeOf<ImDrawVert>() != VertexSize) throw new InvalidOperationException("ImDrawVert is not the 20 bytes this renderer lays out.");
        shader = LoadShaderFromMemory(Vertex, Fragment);
        displaySizeLocation = GetShaderLocation(shader, "displaySize");
        samplerLocation = GetShaderLocation(shader, "texture0");
    }

    /// <summary>Rasterises the current context's font atlas into a texture and hands ImGui its id.</summary>
    public void LoadFontAtlas()
    {
        var fonts = ImGui.GetIO().Fonts;
        fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height);
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Copied to the GPU here; the atlas's own pixels are ImGui's and go with ClearTexData.
        fontTexture = LoadTextureFromImage(image);
        SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        fonts.SetTexID((IntPtr)fontTexture.Id);
        fonts.ClearTexData();
    }

    /// <summary>Draws the frame's lists over what the window holds, in screen pixels.</summary>
    public void Render(ImDrawDataPtr data, int screenWidth, int screenHeight)
    {
        if (data.CmdListsCount == 0 || screenWidth <= 0 || screenHeight <= 0) return;
        // What raylib has batched so far goes first, so the panel lands on top of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        Rlgl.EnableShader(shader.Id);
        var size = new System.Numerics.Vector2(screenWidth, screenHeight);
        Rlgl.SetUniform(displaySizeLocation, &size, (int)ShaderUniformDataType.Vec2, 1);
        int unit = 0;
        Rlgl.SetUniform(samplerLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);

        var clipOffset = data.DisplayPos;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdLists[n];
            Upload(list);
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero) continue;
                var clip = cmd.ClipRect;
                int x = (int)(clip.X - clipOffset.X), y = (int)(clip.Y - clipOffset.Y);
                int w = (int)(clip.Z - clip.X), h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0) continue;
                // GL counts the scissor's rows from the bottom.
                Rlgl.Scissor(x, screenHeight - (y + h), w, h);
                Rlgl.EnableTexture((uint)cmd.TextureId);
                // The element buffer is bound: the pointer is an offset into it, counted in 16-bit indices.
                Rlgl.DrawVertexArrayElements((int)cmd.IdxOffset, (int)cmd.ElemCount, null);
            }
            Rlgl.DisableVertexArray();
        }

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableScissorTest();
        // Back to raylib's own state for 2D: culling on, depth test off.
        Rlgl.EnableBackfaceCulling();
    }

    void Upload(ImDrawListPtr list)
    {
        int vertices = list.VtxBuffer.Size, indices = list.IdxBuffer.Size;
        if (vao == 0 || vertices > vertexCapacity || indices > indexCapacity)
        {
            Release();
            // Room to grow, so a panel that opens a section does not rebuild the buffers every frame.
            vertexCapacity = Math.Max(vertices * 2, 4096);
            indexCapacity = Math.Max(indices * 2, 8192);
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, vertexCapacity * VertexSize, true);
            Rlgl.SetVertexAttribute(PositionAttribute, 2, Rlgl.FLOAT, false, VertexSize, 0);
            Rlgl.EnableVertexAttribute(PositionAttribute);
            Rlgl.SetVertexAttribute(TexCoordAttribute, 2, Rlgl.FLOAT, false, VertexSize, 8);
            Rlgl.EnableVertexAttribute(TexCoordAttribute);
            Rlgl.SetVertexAttribute(ColorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, VertexSize, 16);
            Rlgl.EnableVertexAttribute(ColorAttribute);
            ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
        }
        // Left bound for the draws: the element buffer belongs to the vertex array.
        Rlgl.EnableVertexArray(vao);
        Rlgl.UpdateVertexBuffer(vbo, (void*)list.VtxBuffer.Data, vertices * VertexSize, 0);
        Rlgl.UpdateVertexBufferElements(ebo, (void*)list.IdxBuffer.Data, indices * sizeof(ushort), 0);
    }

    void Release()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
    }

    public void Dispose()
    {
        Release();
        if (fontTexture.Id != 0) UnloadTexture(fontTexture);
        fontTexture = default;
        UnloadShader(shader);
    }

}
