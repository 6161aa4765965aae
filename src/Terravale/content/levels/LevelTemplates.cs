/*
 * Holds two prefabs whose callbacks assemble components on the root they are given and wire up the
 * references between them. A sound player is one object; a label is a chain of root, moving part
 * and billboard canvas, with icon and text on the canvas.
 */
using System.Numerics;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using UI.Floating;

namespace Terravale.Content.Levels;

/// <summary>The templates a level scene's pools make their items from: one-shot sound players and rising labels.</summary>
public static class LevelTemplates
{
    /// <summary>A label's size on its canvas, and the canvas's world units per unit.</summary>
    public static readonly Vector2 LabelSize = new(220, 100);
    /// <summary>
    /// The 220 by 100 canvas comes out at 1.98 by 0.9 world units.
    /// </summary>
    public const float LabelScale = 0.009f;

    public static readonly Prefab SoundPlayer = new("Sound Player", root =>
    {
        var player = root.AddComponent<SoundPlayer>();
        player.source = root.AddComponent<AudioSource>();
        player.source.SpatialBlend = 1f;
    });

    public static readonly Prefab Label = new("Floating label", root =>
    {
        var label = root.AddComponent<FloatingImageText>();
        label.targetCanvas = root.AddComponent<CanvasGroup>();
        // Sits between root and billboard, so the label can shift while its root stays put.
        var moving = new GameObject("Moving part").transform;
        moving.SetParent(root.transform, false);
        label.movingPart = moving;
        var board = UiBuilder.WorldCanvas("Billboard", LabelSize, LabelScale);
        board.transform.SetParent(moving, false);
        label.billboard = board.transform;
        label.targetImage = UiBuilder.Image(board.transform, "Icon", null, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 90));
        // The icon takes 90 units from the left and this 120 from the right, leaving 10 of the 220
        // between them.
        var text = UiBuilder.Text(board.transform, "Amount", "", 80, Color.White, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 100), TextAnchor.MiddleLeft);
        text.OutlineColor = Palette.Ink;
        text.OutlineWidth = 5f;
        label.targetTextMesh = text;
    });
}
