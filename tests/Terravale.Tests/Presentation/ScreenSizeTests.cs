using System.Numerics;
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
                Assert.Equal(new Rect(0, 0, w, h), canvas.Rect.WorldRect);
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
}
