/*
 * Checks that the HUD's resource panel mirrors the player's storage: its rows, their order, the
 * amount texts and whether the list is visible at all. The constructor boots a level and finds the
 * panel, and xUnit builds a new instance per test, so no rows carry over. Tests change the storage
 * or raise its update event, then compare the panel through Shown.
 */
using Terravale.Content.Kinds;
using Terravale.Player;
using Terravale.Resource;

namespace Terravale.Tests.Planet;

public class StoragePanelTests : PlanetLevelTest
{
    readonly PlayerStorageUI panel;
    readonly ResourceData wood = ResourceKinds.Wood;
    readonly ResourceData stone = ResourceKinds.Stone;

    // The HUD's panel of the booted level.
    public StoragePanelTests()
    {
        Boot("@T");
        panel = Game.Find<PlayerStorageUI>();
    }

    /// <summary>
    /// Joins id and amount in row order, so one array comparison checks content and order together.
    /// </summary>
    string[] Shown()
    {
        var rows = new List<string>();
        foreach (var row in panel.Rows) rows.Add($"{row.ResourceData.resourceId}:{row.amountText.Value}");
        return rows.ToArray();
    }

    [Fact]
    public void The_first_gain_shows_the_list_with_one_row_and_its_icon()
    {
        Storage.GainResource(wood, 1f);
        Assert.True(panel.resourcesPanel.gameObject.ActiveSelf);
        Assert.Equal(new[] { $"{wood.resourceId}:1" }, Shown());
        Assert.Same(wood.unitPreviewSprite, panel.Rows[0].previewImg.Sprite);
        Assert.Same(panel.resourcesPanel.transform, panel.Rows[0].transform.Parent);
    }

    /// <summary>
    /// The 0.5 still earns a row, shown as 0; adding 2 makes 2.5, shown as 2.
    /// </summary>
    [Fact]
    public void Amounts_are_rounded_down_and_rows_keep_the_order_of_first_gain()
    {
        Storage.GainResource(stone, 0.5f);
        Storage.GainResource(wood, 2.9f);
        Assert.Equal(new[] { $"{stone.resourceId}:0", $"{wood.resourceId}:2" }, Shown());
        Storage.GainResource(stone, 2f);
        Assert.Equal(new[] { $"{stone.resourceId}:2", $"{wood.resourceId}:2" }, Shown());
        Assert.Equal(2, panel.resourcesPanel.transform.Children.Count);
    }

    [Fact]
    public void An_empty_storage_hides_the_list_and_the_rows_come_back_with_it()
    {
        Storage.GainResource(wood, 3f);
        Storage.OnResourceUpdated!.Invoke(new Dictionary<ResourceData, float>());   // as a restore of an empty list
        Assert.False(panel.resourcesPanel.gameObject.ActiveSelf);
        // The hidden list keeps its row, and the next gain must reuse it instead of adding a
        // second.
        Assert.Single(panel.Rows);
        Storage.GainResource(wood, 1f);
        Assert.True(panel.resourcesPanel.gameObject.ActiveSelf);
        Assert.Single(panel.Rows);
    }

    [Fact]
    public void An_inactive_panel_catches_up_at_the_next_change()
    {
        panel.gameObject.SetActive(false);
        Storage.GainResource(wood, 4f);
        Assert.Empty(panel.Rows);
        panel.gameObject.SetActive(true);
        // Expecting 4 + 1 = 5 proves the row takes the storage's total, not the latest gain.
        Storage.GainResource(wood, 1f);
        Assert.Equal(new[] { $"{wood.resourceId}:5" }, Shown());
    }
}
