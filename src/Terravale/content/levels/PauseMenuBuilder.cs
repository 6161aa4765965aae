/*
 * Assembles the pause menu as a canvas holding the PauseMenu component, and under it one stretched
 * view with the dim and two centred pages. The level overload calls the general one, then adds
 * what only a level has: the player's input and the joystick. Buttons and labels are only created
 * and handed to the menu's fields here; no click handlers are attached. Page and MenuButton give
 * both pages the same card, column and button look.
 */
using System.Numerics;
using Morvek;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;

namespace Terravale.Content.Levels;

/// <summary>Builds a game level's pause menu into the scene being built: a dimmed screen, the menu's page and its settings page.</summary>
public static class PauseMenuBuilder
{
    /// <summary>Above the HUD and the tutorial, below the loading screen.</summary>
    public const int SortingOrder = 500;

    static readonly Vector2 Centre = new(0.5f);
    static readonly Vector2 ButtonSize = new(660, 118);

    /// <summary>
    /// The player must already be in its scene, since the input is looked up on the player's object
    /// and the joystick through that scene. Either may be missing, and the menu is then built
    /// without it.
    /// </summary>
    public static PauseMenu Build(Level level)
    {
        var menu = Build("Runner", Terravale.Runner.RunnerScene.Name, "Restart level", restartScene: null);
        var player = level.Player.gameObject;
        if (player.GetComponent<PlayerInput>() is { } input) menu.stoppedWhilePaused.Add(input);
        // Inactive objects are searched too, so a joystick that is switched off at build time is
        // still found.
        if (player.Scene.FindFirstComponent<PlayerJoystick>(includeInactive: true) is { } joystick)
        {
            menu.stoppedWhilePaused.Add(joystick);
            menu.joystickGroup = joystick.canvasGroup;
        }
        return menu;
    }

    /// <summary>
    /// The menu alone: its switch button opens <paramref name="switchScene"/> (the stored level when null), its restart
    /// button reloads <paramref name="restartScene"/> (the stored level, afresh, when null).
    /// </summary>
    public static PauseMenu Build(string switchLabel, string? switchScene, string restartLabel, string? restartScene)
    {
        var canvas = UiBuilder.OverlayCanvas("Pause Menu", SortingOrder);
        var menu = canvas.gameObject.AddComponent<PauseMenu>();

        // The view is a child: hiding it switches its object off, and the menu must still hear Esc.
        var shown = UiBuilder.Element(canvas.transform, "Shown", Centre, Centre, Vector2.Zero, Vector2.Zero);
        // The element is created with zero size, so without the stretch the view would not cover
        // the screen.
        shown.Stretch();
        menu.view = shown.gameObject.AddComponent<UIView>();
        var dim = UiBuilder.Image(shown.transform, "Dim", null, Palette.Ink.WithAlpha(0.62f), Centre, Centre, Vector2.Zero, Vector2.Zero);
        dim.RectTransform.Stretch();

        // The height fits the column: 100 of padding, a 120 title, five buttons of 118 and five
        // gaps of 22 make 920 of the 930. One more button needs another 140.
        var main = Page(shown.transform, "Menu", new Vector2(780, 930), "Paused");
        menu.mainPage = main.gameObject;
        menu.resumeButton = MenuButton(main, "Resume", "Resume", Palette.Shirt).button;
        menu.settingsButton = MenuButton(main, "Settings", "Settings", Palette.Overalls).button;
        menu.restartButton = MenuButton(main, "Restart", restartLabel, Palette.Overalls).button;
        menu.switchButton = MenuButton(main, "Switch", switchLabel, Palette.LeafDark).button;
        menu.switchScene = switchScene;
        menu.restartScene = restartScene;
        menu.quitButton = MenuButton(main, "Quit", "Quit", Palette.HullAccent).button;

        // Eight children here: 100 of padding, the 120 title, seven rows of 118 and seven gaps of
        // 22 make 1200 of the 1210.
        var settings = Page(shown.transform, "Settings", new Vector2(780, 1210), "Settings");
        menu.settingsPage = settings.gameObject;
        var volume = UiBuilder.Element(settings, "Volume", Centre, Centre, Vector2.Zero, ButtonSize);
        var row = volume.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The row is as wide as a full button: 130 + 16 + 368 + 16 + 130 = 660. Change one width
        // and the others must give way to keep the edges in line.
        menu.volumeDownButton = MenuButton(volume.transform, "Quieter", "-", Palette.Overalls, new Vector2(130, ButtonSize.Y)).button;
        menu.volumeText = UiBuilder.Text(volume.transform, "Volume", "Volume 100%", 52, Palette.Ink, Centre, Centre, Vector2.Zero, new Vector2(368, ButtonSize.Y));
        menu.volumeUpButton = MenuButton(volume.transform, "Louder", "+", Palette.Overalls, new Vector2(130, ButtonSize.Y)).button;
        (menu.muteButton, menu.muteText) = MenuButton(settings, "Sound", "Sound: on", Palette.Overalls);
        (menu.fullScreenButton, menu.fullScreenText) = MenuButton(settings, "Full screen", "Full screen: off", Palette.Overalls);
        (menu.antialiasingButton, menu.antialiasingText) = MenuButton(settings, "Smooth edges", "Smooth edges: on", Palette.Overalls);
        (menu.hapticsButton, menu.hapticsText) = MenuButton(settings, "Vibration", "Vibration: on", Palette.Overalls);
        (menu.analyticsButton, menu.analyticsText) = MenuButton(settings, "Analytics", "Analytics: on", Palette.Overalls);
        menu.backButton = MenuButton(settings, "Back", "Back", Palette.Shirt).button;
        // Both pages are centred on the same spot, so this one starts switched off and the main
        // page shows alone.
        settings.gameObject.SetActive(false);
        return menu;
    }

    // A white card with a title, its children in a column.
    static Transform Page(Transform parent, string name, Vector2 size, string title)
    {
        var card = UiBuilder.Image(parent, name, UiSprites.Panel, Color.White.WithAlpha(0.97f), Centre, Centre, Vector2.Zero, size, ImageType.Sliced);
        var column = card.gameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Vector4(60, 60, 50, 50);
        column.Spacing = 22;
        column.ChildAlignment = TextAnchor.UpperCenter;
        // The title's width is the card's less the column's 60 of padding on either side.
        UiBuilder.Text(card.transform, "Title", title, 76, Palette.Ink, Centre, Centre, Vector2.Zero, new Vector2(size.X - 120, 120));
        return card.transform;
    }

    /// <summary>
    /// Returns the label along with the button, so that a caller whose caption changes can keep it;
    /// the others take only the button. Without a size the button gets ButtonSize.
    /// </summary>
    static (Button button, Text label) MenuButton(Transform parent, string name, string label, Color color, Vector2? size = null)
    {
        var s = size ?? ButtonSize;
        var back = UiBuilder.Image(parent, name, UiSprites.Panel, color, Centre, Centre, Vector2.Zero, s, ImageType.Sliced);
        var button = back.gameObject.AddComponent<Button>();
        var text = UiBuilder.Text(back.transform, "Label", label, 54, Color.White, Centre, Centre, Vector2.Zero, s);
        return (button, text);
    }
}
