using System.Numerics;
using ImGuiNET;
using Orrery.Diagnostics;
using Orrery.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orrery.Raylib;

/// <summary>
/// Shows the engine's debug panel with ImGui while it is open, and hands presses back to it. Closed, it does no
/// work beyond one look at the panel's state: the ImGui context and its font texture are made the first time the
/// panel opens. While the pointer is over the panel the game does not see it pressed.
/// </summary>
sealed class DebugPanelWindow : IDisposable
{
    const float Scale = 1.5f;
    const string QuestionTitle = "Are you sure?";

    readonly GameHost host;
    readonly RaylibInput input;
    DebugPanel? panel;
    IntPtr context;
    ImGuiRenderer? renderer;
    bool windowOpen;
    // ImGui's native library would not load: the panel says so once and stays closed.
    bool unavailable;

    public DebugPanelWindow(GameHost host, RaylibInput input)
    {
        this.host = host;
        this.input = input;
    }

    /// <summary>Draws the panel on top of the frame when it is open; the renderer's last step.</summary>
    public void Draw()
    {
        if (panel is null && host.TryGetModule<DebugPanel>(out var found)) panel = found;
        if (panel is null || !panel.IsOpen || unavailable)
        {
            input.PointerCaptured = false;
            if (unavailable) panel?.SetOpen(false);
            return;
        }
        int width = GetScreenWidth(), height = GetScreenHeight();
        if (context == IntPtr.Zero && !TryCreate()) return;
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(width, height);
        io.DeltaTime = Math.Max(GetFrameTime(), 1f / 1000f);
        // A replay plays what was recorded; the viewer's mouse must not press anything into it.
        if (!host.Replaying)
        {
            bool touch = GetTouchPointCount() > 0;
            var p = touch ? GetTouchPosition(0) : GetMousePosition();
            io.AddMousePosEvent(p.X, p.Y);
            io.AddMouseButtonEvent(0, touch || IsMouseButtonDown(MouseButton.Left));
            io.AddMouseWheelEvent(0f, GetMouseWheelMove());
        }

        ImGui.NewFrame();
        Layout(panel);
        ImGui.Render();
        renderer!.Render(ImGui.GetDrawData(), width, height);
        input.PointerCaptured = io.WantCaptureMouse;
    }

    bool TryCreate()
    {
        CimguiLoader.Install();
        try
        {
            Create();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            unavailable = true;
            panel!.SetOpen(false);
            host.Log.Error("Debug panel: ImGui's native library could not be loaded" + (CimguiLoader.Note is { } note ? " (" + note + ")" : "")
                + "; the panel is not shown. " + e.Message);
            return false;
        }
        if (CimguiLoader.Note is { } how) host.Log.Info("Debug panel: ImGui's native library needs a newer C library than this system's; " + how + ".");
        return true;
    }

    void Create()
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        var io = ImGui.GetIO();
        unsafe
        {
            // No imgui.ini beside the program: where the panel sat is not worth a file.
            io.NativePtr->IniFilename = null;
        }
        ImGui.StyleColorsDark();
        ImGui.GetStyle().ScaleAllSizes(Scale);
        unsafe
        {
            var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig());
            config.SizePixels = 13f * Scale;
            io.Fonts.AddFontDefault(config);
            config.Destroy();
        }
        renderer = new ImGuiRenderer();
        renderer.LoadFontAtlas();
    }

    void Layout(DebugPanel panel)
    {
        ImGui.SetNextWindowPos(new Vector2(12f, 12f), ImGuiCond.Appearing);
        ImGui.SetNextWindowBgAlpha(0.96f);
        windowOpen = true;
        if (ImGui.Begin("Debug panel (F1)", ref windowOpen, ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoCollapse))
        {
            var categories = panel.Categories();
            for (int i = 0; i < categories.Count; i++)
            {
                var (category, options) = categories[i];
                if (!ImGui.CollapsingHeader(category, ImGuiTreeNodeFlags.DefaultOpen)) continue;
                for (int j = 0; j < options.Count; j++)
                {
                    var option = options[j];
                    if (option.Kind == DebugOptionKind.Value)
                    {
                        ImGui.TextDisabled(option.Label);
                        ImGui.SameLine();
                        ImGui.Text(option.Read());
                    }
                    else if (ImGui.Button(option.Label)) panel.Press(option);
                }
            }
            Question(panel);
        }
        ImGui.End();
        // The window's own close box closes the panel as F1 does.
        if (!windowOpen) panel.SetOpen(false);
    }

    static void Question(DebugPanel panel)
    {
        if (panel.PendingConfirmation is not null && !ImGui.IsPopupOpen(QuestionTitle)) ImGui.OpenPopup(QuestionTitle);
        if (!ImGui.BeginPopupModal(QuestionTitle, ImGuiWindowFlags.AlwaysAutoResize)) return;
        if (panel.PendingConfirmation is { } option)
        {
            ImGui.PushTextWrapPos(320f * Scale);
            ImGui.TextWrapped(option.Confirmation!);
            ImGui.PopTextWrapPos();
            if (ImGui.Button("Yes")) panel.Confirm();
            ImGui.SameLine();
            if (ImGui.Button("Cancel")) panel.Cancel();
        }
        // Answered here or dropped by the panel (closed meanwhile): the question goes.
        if (panel.PendingConfirmation is null) ImGui.CloseCurrentPopup();
        ImGui.EndPopup();
    }

    public void Dispose()
    {
        renderer?.Dispose();
        renderer = null;
        if (context != IntPtr.Zero) ImGui.DestroyContext(context);
        context = IntPtr.Zero;
    }
}
