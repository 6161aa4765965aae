using System.Numerics;
using Morvek.Tutorial;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Tutorial;

/// <summary>
/// Authors the tutorial of a planet level built from its map: cut the trees of the tile nearest the start, feed
/// the converter that then rises, deliver to that tile's pad, then turn the other tiles green; the dialogue
/// panel sits above the walking hint. The other tiles stand from the first frame: the planet has nothing
/// under its tiles, so a hidden tile was a hole the sky showed through, with the character stopping at its edge.
/// </summary>
public static class LevelTutorial
{
    public const string CutLine = "Walk up to the trees to cut them";
    public const string ConvertResourceLine = "Take the wood to the machine";
    public const string ConvertTileLine = "Keep cutting, then bring wood to the pad";
    /// <summary>In place of <see cref="ConvertTileLine"/> where one clearing shows a tile's pad: it stands there by then.</summary>
    public const string PadReadyLine = "Now bring wood to the pad";
    public const string ConvertOthersLine = "Turn the other tiles green";
    public const string GoToShipLine = "The planet is green: get into the ship!";

    /// <summary>The panel's lower edge in the HUD's units (1920 high): just above the walking hint.</summary>
    public const float PanelBottom = 160f;

    /// <summary>
    /// Adds the tutorial to <paramref name="level"/>, inside the scene being built so that it is injected with it.
    /// Returns null, with a warning, for a level without a converter or without a tile whose nodes the converter takes.
    /// </summary>
    public static TutorialController? Build(Level level)
    {
        var host = Orrery.Hosting.GameHost.RequireCurrent();
        // The level is still asleep: the manager has not collected its tiles yet.
        var tiles = level.Tiles.GetComponentsInChildren<TileConvertibleBase>(true);
        var converter = level.Converter;
        var first = converter is null ? null : NearestTileFor(tiles, level.Player.transform.Position, converter.RequiredResource);
        if (converter is null || first is null)
        {
            host.Log.Warning($"Level {level.Map.Name} has no converter or no tile of what it takes; it has no tutorial.");
            return null;
        }

        var go = new GameObject("Tutorial");
        var controller = go.AddComponent<TutorialController>();

        var cut = Step<TutorialStepResourceCut>(controller, "Cut the trees");
        cut.tile = first;
        var rise = Step<TutorialStepRiseConverter>(controller, "Rise the converter");
        rise.root = TopOf(converter.transform);
        rise.triggerConverter = converter;
        var pad = Step<TutorialStepTriggerBase>(controller, "Feed the pad");
        pad.trigger = first.trigger;
        var resume = go.AddComponent<TutorialResume>();
        resume.controller = controller;
        resume.first = first;
        resume.padStep = controller.tutorialSteps.IndexOf(pad);
        resume.converter = converter;
        foreach (var tile in tiles)
        {
            if (ReferenceEquals(tile, first)) continue;
            resume.others.Add(tile);
        }

        // An overlay canvas fits the screen only as a root.
        var canvas = UiBuilder.OverlayCanvas("Tutorial Dialogue", sortingOrder: 1);
        var panel = UiBuilder.Image(canvas.transform, "Dialogue", UiSprites.Panel, Color.White.WithAlpha(0.94f),
            new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, PanelBottom), new Vector2(800, 100), ImageType.Sliced);
        var text = UiBuilder.Text(panel.transform, "Line", "", 42, Palette.Ink, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(760, 90));

        var ui = go.AddComponent<TutorialUI>();
        ui.tutorialController = controller;
        ui.pendingResourceCut = CutLine;
        ui.pendingConvertResource = ConvertResourceLine;
        ui.pendingConvertTile = level.Map.RespawnTimes > 1 ? ConvertTileLine : PadReadyLine;
        ui.pendingConvertOthers = ConvertOthersLine;
        ui.pendingGoToShip = GoToShipLine;
        ui.dialogueView = panel.gameObject.AddComponent<UIView>();
        ui.dialogueText = text;
        return controller;
    }

    /// <summary>The plain tile nearest the character whose pad asks for <paramref name="kind"/>.</summary>
    static TileConvertibleBase? NearestTileFor(List<TileConvertibleBase> tiles, Vector3 start, Terravale.Resource.ResourceData kind)
    {
        TileConvertibleBase? best = null;
        float bestDistance = float.MaxValue;
        foreach (var tile in tiles)
        {
            if (tile is not TileConvertible || tile.trigger is not TriggerBase trigger || !ReferenceEquals(trigger.requiredResource, kind)) continue;
            float d = Vector3.DistanceSquared(tile.transform.Position, start);
            if (d < bestDistance)
            {
                best = tile;
                bestDistance = d;
            }
        }
        return best;
    }

    static Transform TopOf(Transform t)
    {
        while (t.Parent is { } parent) t = parent;
        return t;
    }

    static T Step<T>(TutorialController controller, string name) where T : TutorialStepBase, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(controller.transform, false);
        var step = go.AddComponent<T>();
        controller.tutorialSteps.Add(step);
        return step;
    }
}
