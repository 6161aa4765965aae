using System.Globalization;
using Morvek;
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
        Storage.GainResource(wood, 1f);
        Assert.Equal(new[] { $"{wood.resourceId}:5" }, Shown());
    }

    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1050, "1.0K")]
    [InlineData(1250, "1.3K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999_949, "999.9K")]
    [InlineData(999_950, "1000.0K")]
    [InlineData(999_999, "1000.0K")]
    [InlineData(1_000_000, "1.0M")]
    [InlineData(1_234_567, "1.2M")]
    [InlineData(999_999_999, "1.0B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-12, "-12")]
    public void MakeKmb_abbreviates_with_one_decimal(int num, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, UIUtils.MakeKmb(num)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void MakeKmb_uses_the_locale_decimal_separator()
    {
        var culture = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try { Assert.Equal("1,3K", UIUtils.MakeKmb(1250)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
