/*
 * Boots the assembled game and checks that its settings come from the shipped assets: the build
 * number matches, no message tells of one created in their place, and no error is logged.
 */
using Kestrova.Analytics;
using Kestrova.Lite.Utils;
using Orrery.Platform;
using Terravale.Content;

namespace Terravale.Tests.Assembly;

public class GameAssetsTests
{
    [Fact]
    public void The_game_ships_its_settings_assets_so_booting_falls_back_to_none()
    {
        using var game = new AssembledGame();
        game.Boot();

        Assert.Equal(GameAssets.BuildNumber, BuildNumberContainer.Instance.BuildNumber);
        Assert.NotNull(AnalyticsSettings.Instance);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("Creating a new one"));
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }
}
