/*
 * Plays level 1 twice on one save folder to show that no unit is lost or paid twice when the game
 * closes in mid-delivery. The first game starts a send, breaks it off by stepping away, returns,
 * and quits once some units have landed. The second must find pack and pad adding up, then finish
 * the delivery and convert the tile once.
 */
using System.Numerics;
using Morvek.Tutorial;
using Orrery.Mathematics;
using Terravale.Content.Kinds;
using Terravale.Tests.Assembly;
using Terravale.Tests.Persistence.SceneSaver;
using Terravale.Tile;

namespace Terravale.Tests.Planet;

/// <summary>Level 1 closed while units fly to a pad the character came back to, and opened again.</summary>
public sealed class PadRestartTests
{
    /// <summary>
    /// The centre of the tile under test in level 1; TileAt throws if the map no longer has a
    /// convertible tile there.
    /// </summary>
    static readonly Vector3 FirstTile = new(2f, 0f, -2f);

    static TileConvertibleBase TileAt(AssembledGame game, Vector3 centre)
    {
        foreach (var t in game.Level.Tiles.Tiles)
            if (Vector3.Distance(t.transform.Position, centre) < 0.1f) return t;
        throw new InvalidOperationException($"no convertible tile at {centre}");
    }

    static void Stand(AssembledGame game, Vector3 feet) => game.Level.Player.motor.SetPositionAndRotation(feet, MathX.Euler(0f, 90f, 0f));

    [Fact]
    public void Closing_with_units_in_the_air_after_a_return_to_the_pad_keeps_every_unit_and_the_pad_is_fed_once_after()
    {
        using var folder = new SaveFolder();
        float wants, landed;
        // The block disposes the first game before the second opens the same folder.
        using (var first = new AssembledGame(folder))
        {
            first.Boot();
            first.Find<TutorialController>().CompleteThrough(2);
            first.Host.RunSeconds(1.2f);
            var tile = TileAt(first, FirstTile);
            tile.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, 3));
            var pad = tile.trigger;
            wants = pad.RequiredAmount;
            // Two units more than the pad wants, so an overpayment would show as fewer than two
            // left at the end.
            first.Level.Storage.GainResource(ResourceKinds.Wood, wants + 2f);

            Stand(first, FirstTile);
            first.Host.RunUntil(() => first.Level.Storage.IsSending, 10, "the send to the pad");
            // 1.6 units off the centre is past the tile's border at one unit, so the character has
            // left the pad.
            Stand(first, FirstTile - new Vector3(0f, 0f, 1.6f));
            first.Host.RunUntil(() => !first.Level.Storage.IsSending, 30, "the send ending as the character steps off");
            Stand(first, FirstTile);
            first.Host.RunUntil(() => pad.CurrentRequiredAmount < wants, 60, "a unit landing");
            landed = wants - pad.CurrentRequiredAmount;
            // Guards the test's own premise: with nothing left in the air, the close would prove
            // nothing.
            Assert.True(landed < wants, "every unit landed before the close");
            // Units still in the air are in the pack, not yet on the pad.
            Assert.Equal(wants + 2f - landed, first.Level.Storage.Resources[ResourceKinds.Wood]);
            first.Host.Quit();
        }

        using var second = new AssembledGame(folder);
        second.Boot();
        var again = TileAt(second, FirstTile);
        Assert.Equal(TileConvertibleBase.TileState.Pending, again.GetTileState);
        // With a price of 3 and one unit landed, the pack must hold 3 + 2 - 1 = 4 and the pad
        // still ask for 2. Feeding it then leaves the 2 spare units.
        Assert.Equal(wants + 2f - landed, second.Level.Storage.Resources[ResourceKinds.Wood]);
        second.Host.Step();
        Assert.Equal(wants - landed, again.trigger.CurrentRequiredAmount);
        int converted = 0;
        // Counts conversions from here on, as the final state alone would not reveal a second one.
        again.onConvert += _ => converted++;

        Stand(second, FirstTile);
        second.Host.RunSeconds(3f);

        Assert.Equal(0f, again.trigger.CurrentRequiredAmount);
        Assert.Equal(2f, second.Level.Storage.Resources[ResourceKinds.Wood]);
        Assert.Equal(TileConvertibleBase.TileState.Converted, again.GetTileState);
        Assert.Equal(1, converted);
    }
}
