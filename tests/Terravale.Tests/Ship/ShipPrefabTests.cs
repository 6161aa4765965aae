/*
 * Boots the game on two copies of one tiny map and takes its ship through the end of a level:
 * progress bars, open door, boarding, launch and the move to level 2. Signals fired on the level's
 * bus stand in for real terraforming, and ShipLevel finds the ship's parts. The steps must keep
 * their order, as each wait starts from the state that the one before it left.
 */
using Terravale.Content;
using Terravale.Environment;
using Terravale.Planet;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;

namespace Terravale.Tests.Ship;

public sealed class ShipPrefabTests : IDisposable
{
    /// <summary>
    /// The map is given twice so that there is a level 2 to load once the first is completed.
    /// </summary>
    readonly AssembledGame game = TinyLevel.Boot(ShipLevel.Map, ShipLevel.Map);
    readonly ShipLevel level;

    public ShipPrefabTests() => level = new ShipLevel(game);

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_games_ship_shows_progress_and_carries_the_character_away_to_the_next_level()
    {
        var battery = level.Battery;
        Assert.Equal(ShipPrefab.Bars, battery.bars.Count);
        level.Bus.Fire(new PlanetSignals.ProgressUpdateSignal { Progress = 0.6f });
        Assert.Equal(3, battery.bars.FindAll(b => b.Color != Palette.BatteryEmpty).Count);
        Assert.False(level.Pad.gameObject.ActiveSelf);

        var door = level.Ship.door;
        var closed = door.Rotation;
        level.Bus.Fire(new PlanetSignals.ProgressUpdateSignal { Progress = 1f });
        level.Terraform();
        Assert.Single(level.Playing(SoundLibrary.DoorOpen));
        Assert.Equal(ShipPrefab.Bars, battery.bars.FindAll(b => Near(b.Color, ShipPrefab.HighColor)).Count);

        game.Host.RunUntil(() => game.Log.Contains("OnPlayerEnter Ship"), 80, "boarding");
        Assert.NotEqual(closed, door.Rotation);
        game.Host.RunUntil(() => level.Playing(SoundLibrary.Launch).Count > 0, 150, "the launch");
        Assert.Equal(closed, door.Rotation);
        Assert.False(battery.gameObject.ActiveInHierarchy);

        game.Host.RunUntil(() => level.Completed.Count > 0, 240, "the level completion");
        Assert.Equal(2, level.Storage.CurrentLevel);
        game.Host.RunUntil(() => game.Active.Name == "2", 600, "the next level");
    }

    /// <summary>
    /// Leaves alpha out and allows 1e-5 per channel for rounding.
    /// </summary>
    static bool Near(Orrery.Rendering.Color a, Orrery.Rendering.Color b) =>
        MathF.Abs(a.R - b.R) < 1e-5f && MathF.Abs(a.G - b.G) < 1e-5f && MathF.Abs(a.B - b.B) < 1e-5f;
}
