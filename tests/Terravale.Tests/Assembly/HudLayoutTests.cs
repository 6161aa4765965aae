/*
 * Boots level one and uses the UI module's layout count to show when the HUD is laid out. Idle
 * frames and a walk by finger must leave the count as it was, while two resource gains must raise
 * it. Places then snapshots the rectangles before and after a full refresh, and the two lists must
 * agree.
 */
using System.Numerics;
using Orrery.UI;
using Terravale.Content.Kinds;
using Terravale.Player;

namespace Terravale.Tests.Assembly;

public class HudLayoutTests
{
    static List<Rect> Places(UIModule ui)
    {
        var places = new List<Rect>();
        foreach (var canvas in ui.Canvases)
            foreach (var element in canvas.GetComponentsInChildren<RectTransform>(includeInactive: true))
                places.Add(element.WorldRect);
        return places;
    }

    [Fact]
    public void Level_one_lays_out_nothing_while_still_or_walking_and_places_new_storage_rows_as_a_whole_layout_would()
    {
        using var game = new AssembledGame();
        game.Boot();
        var ui = game.Host.GetModule<UIModule>();
        // Lets the layouts that follow the boot finish first, since the count read next is the
        // baseline for both the idle and the walking check.
        game.Host.RunFrames(30);

        long layouts = ui.LayoutCount;
        game.Host.RunFrames(60);
        Assert.Equal(layouts, ui.LayoutCount);
        // Walking moves the stick and its knob under the finger, which is no layout either.
        var start = game.Level.Player.transform.Position;
        game.Input.PressAt(new Vector2(540, 960));
        game.Input.DragTo(new Vector2(540, 1160));
        game.Host.RunFrames(40);
        // Proves that the drag really steered; otherwise an unchanged count would say nothing
        // about walking.
        Assert.True(Vector3.Distance(start, game.Level.Player.transform.Position) > 0.5f);
        game.Input.Release();
        game.Host.RunFrames(2);
        Assert.Equal(layouts, ui.LayoutCount);

        var storage = game.Find<PlayerStorage>();
        storage.GainResource(ResourceKinds.Wood, 3f);
        game.Host.Step();
        // Gained a frame later, so this row joins a panel that already holds one.
        storage.GainResource(ResourceKinds.Stone, 2f);
        game.Host.Step();
        var rows = game.Find<PlayerStorageUI>().resourcesPanel;
        Assert.Equal(2, rows.transform.ChildCount);
        Assert.True(ui.LayoutCount > layouts);

        var places = Places(ui);
        ui.Refresh();
        Assert.Equal(Places(ui), places);
        // The row of the first gain sits left of the second, both inside the panel.
        var first = rows.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.WorldRect;
        var second = rows.transform.GetChild(1).gameObject.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(first.XMax <= second.XMin);
        Assert.True(rows.WorldRect.XMin <= first.XMin && second.XMax <= rows.WorldRect.XMax);
    }
}
