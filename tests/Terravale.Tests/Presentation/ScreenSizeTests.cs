using System.Numerics;
using Orrery.Bending;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;
using Terravale.Tests.Assembly;

namespace Terravale.Tests.Presentation;

/// <summary>The shipped level 1 on a screen that changes size, as full screen on and off does to the window.</summary>
public class ScreenSizeTests
{
    /// <summary>What a window backend reports when its size changes: the picture's size to the view, the same to the pointer.</summary>
    static void Resize(AssembledGame game, int width, int height)
    {
        var render = game.Host.GetModule<RenderModule>();
        render.ScreenWidth = width;
        render.ScreenHeight = height;
        game.Input.SetScreenSize(width, height);
    }

    static RectTransform Part(AssembledGame game, string name)
    {
        foreach (var canvas in game.Host.GetModule<UIModule>().Canvases)
            if (canvas.transform.Find(name)?.GetComponent<RectTransform>() is { } rect) return rect;
        throw new InvalidOperationException($"No canvas has a part called {name}");
    }

    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1f, expected + 1f);

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void The_hud_and_the_pointer_follow_the_screen_to_its_new_size_and_back(int width, int height)
    {
        using var game = new AssembledGame();
        Resize(game, 540, 960);
        game.Boot();
        game.Host.RunFrames(5);
        foreach (var (w, h) in new[] { (width, height), (540, 960) })
        {
            Resize(game, w, h);
            game.Host.RunFrames(2);
            var ui = game.Host.GetModule<UIModule>();
            foreach (var canvas in ui.Canvases)
            {
                if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !canvas.gameObject.ActiveInHierarchy) continue;
                var covered = canvas.Rect.WorldRect;
                // A scale such as 1024 / 1920 leaves a rounding's worth at the edges.
                Assert.InRange(covered.XMin, -0.01f, 0.01f);
                Assert.InRange(covered.YMin, -0.01f, 0.01f);
                Assert.InRange(covered.XMax, w - 0.01f, w + 0.01f);
                Assert.InRange(covered.YMax, h - 0.01f, h + 0.01f);
            }
            // The progress bar hangs from the top edge, the hint stands on the bottom one, both centred.
            var hud = Part(game, "Progress").GetComponentInParent<Canvas>()!;
            float scale = hud.ScaleFactor;
            var bar = Part(game, "Progress").WorldRect;
            Near(h - 250 * scale, bar.YMax);
            Near(w / 2f + 60 * scale, bar.Center.X);
            var hint = Part(game, "Hint").WorldRect;
            Near(70 * scale, hint.YMin);
            Near(w / 2f, hint.Center.X);

            // The stick lands under the finger in a far corner of the new screen, and a drag to the right walks right.
            var corner = new Vector2(w - 150, 150);
            var start = game.Level.Player.transform.Position;
            game.Input.PressAt(corner);
            game.Host.Step();
            var stick = game.Find<PlayerJoystick>();
            Assert.Equal(new Vector3(corner, 0f), stick.transform.Position);
            game.Input.DragTo(corner - new Vector2(120, 0));
            game.Host.RunFrames(30);
            game.Input.Release();
            game.Host.RunFrames(2);
            var walked = game.Level.Player.transform.Position - start;
            Assert.True(walked.X < -0.3f && MathF.Abs(walked.Z) < MathF.Abs(walked.X), $"walked {walked}");
        }
    }

    /// <summary>The highest point of the ship on screen, in pixels from the bottom, as the bent world draws it.</summary>
    static float ShipTop(AssembledGame game)
    {
        var camera = Camera.Main!;
        var bend = game.Active.FindFirstComponent<WorldBendController>()!;
        float top = float.MinValue;
        foreach (var renderer in game.Level.Ship!.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh) continue;
            var (min, max) = (mesh.BoundsMin, mesh.BoundsMax);
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
                var world = bend.GetBentPosition(renderer.transform.TransformPoint(local));
                top = MathF.Max(top, camera.WorldToScreenPoint(world).Y);
            }
        }
        return top;
    }

    /// <summary>The HUD's pixels per canvas unit over the world's pixels per unit at the character.</summary>
    static float HudOverWorld(AssembledGame game)
    {
        var camera = Camera.Main!;
        var hud = Part(game, "Progress").GetComponentInParent<Canvas>()!;
        float depth = camera.WorldToScreenPoint(game.Level.Player.transform.Position).Z;
        return hud.ScaleFactor / camera.PixelsPerUnitAt(depth);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(1080, 2400)]
    [InlineData(720, 1280)]
    [InlineData(480, 1200)]
    public void The_hud_is_scaled_as_the_world_is_framed_and_the_progress_bar_stays_clear_of_the_ship(int width, int height)
    {
        using var game = new AssembledGame();
        Resize(game, 540, 960);
        game.Boot();
        game.Host.RunFrames(5);
        float designed = HudOverWorld(game);
        float gap = Part(game, "Progress").WorldRect.YMin - ShipTop(game);
        Assert.True(gap > 0f, $"at 540x960 the bar's lower edge is {-gap:0} px into the ship");

        Resize(game, width, height);
        game.Host.RunFrames(2);
        Assert.InRange(HudOverWorld(game) / designed, 0.99f, 1.01f);
        var bar = Part(game, "Progress").WorldRect;
        float top = ShipTop(game);
        Assert.True(bar.YMin > top, $"at {width}x{height} the bar's lower edge ({bar.YMin:0}) is below the ship's top ({top:0})");
        // Nothing of the HUD's top row is cut at the screen's sides.
        foreach (var name in new[] { "Progress", "Level Badge" })
        {
            var rect = Part(game, name).WorldRect;
            Assert.True(rect.XMin >= 0 && rect.XMax <= width, $"{name} at {width}x{height} spans {rect.XMin:0}..{rect.XMax:0}");
        }
    }
}
