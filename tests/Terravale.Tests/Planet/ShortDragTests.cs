using System.Numerics;
using Morvek.Tutorial;
using Orrery.Mathematics;
using Terravale.Content;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Tests.Assembly;
using Terravale.Tile;
using Terravale.Tutorial;
using static Terravale.Tile.TileConvertibleBase;

namespace Terravale.Tests.Planet;

/// <summary>How short drags feel in the shipped level 1, booted the way the game boots: a finger put down, moved out and lifted.</summary>
public sealed class ShortDragTests : IDisposable
{
    // Grass with grass on every side, well away from the planet's edge.
    static readonly Vector3 OpenGrass = new(-2f, 0f, -2f);
    static readonly Vector2 ScreenCentre = new(540, 960);
    const float DragPixels = 120f;

    readonly AssembledGame game = new();

    public ShortDragTests() => game.Boot();

    public void Dispose() => game.Dispose();

    Level Level => game.Level;

    Vector3 Feet => Level.Player.transform.Position;

    void Stand(Vector3 feet, float heading) => Level.Player.motor.SetPositionAndRotation(feet, MathX.Euler(0f, heading, 0f));

    /// <summary>
    /// A finger put down, moved out along <paramref name="direction"/> (screen right is world +x, up is +z) over
    /// three frames as a thumb does, and held until <paramref name="seconds"/> after it went down; or, with
    /// <paramref name="lift"/>, until that returns true and then for <paramref name="seconds"/> more.
    /// </summary>
    void Drag(Vector2 direction, float seconds, Func<bool>? lift = null, float pixels = DragPixels)
    {
        game.Input.PressAt(ScreenCentre);
        game.Host.Step();
        for (int i = 1; i <= 3; i++)
        {
            game.Input.DragTo(ScreenCentre + direction * (pixels * i / 3f));
            game.Host.Step();
        }
        if (lift is not null) game.Host.RunUntil(lift, 60 * 5, "the moment to lift the finger");
        else seconds -= 4f / 60f;
        game.Host.RunSeconds(seconds);
        game.Input.Release();
        game.Host.RunSeconds(0.5f);
    }

    [Theory]
    [InlineData(1f, 0f)]    // to the right of where the character faces
    [InlineData(0f, 1f)]    // straight ahead
    [InlineData(0f, -1f)]   // back the way it came
    [InlineData(-0.7071f, 0.7071f)]
    public void A_drag_of_a_third_of_a_second_walks_the_character_in_its_direction_not_only_turns_it(float x, float z)
    {
        Stand(OpenGrass, 0f);
        var direction = new Vector2(x, z);

        Drag(direction, 0.3f);

        var moved = Feet - OpenGrass;
        float along = Vector2.Dot(new Vector2(moved.X, moved.Z), direction);
        // A third of a tile and more: steps a player sees, where a turn on the spot moves nothing.
        Assert.True(along > TileMeshes.Size / 3f, $"a 0.3 s drag moved the character {along:0.00} along it");
        var facing = Level.Player.transform.Forward;
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(facing.X, facing.Z)), direction) > 0.98f, $"facing {facing} after a drag along {direction}");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    public void A_drag_of_half_a_second_crosses_at_most_one_tile(float x, float z)
    {
        Stand(OpenGrass, 0f);

        Drag(new Vector2(x, z), 0.5f);

        float moved = Vector3.Distance(Feet, OpenGrass);
        Assert.InRange(moved, TileMeshes.Size / 2f, TileMeshes.Size);
    }

    [Theory]
    [InlineData(PlayerRig.DeadZonePixels - 1f, false)]   // a tap's quiver
    [InlineData(PlayerRig.DeadZonePixels + 2f, true)]    // past it, the length of the drag no longer counts
    public void A_finger_that_only_quivers_where_it_went_down_leaves_the_character_standing(float pixels, bool walks)
    {
        Stand(OpenGrass, 0f);
        var facing = Level.Player.transform.Forward;

        Drag(new Vector2(0.6f, -0.8f), 0.3f, pixels: pixels);

        float moved = Vector3.Distance(Feet, OpenGrass);
        if (walks)
        {
            Assert.True(moved > TileMeshes.Size / 3f, $"a drag of {pixels} pixels moved the character {moved:0.00}");
            return;
        }
        Assert.True(moved < 0.01f, $"the character went to {Feet}");
        Assert.True(Vector3.Dot(Level.Player.transform.Forward, facing) > 0.999f);
    }

    /// <summary>A player's reaction: the finger lifts this long after the feet reach the pad.</summary>
    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    public void A_drag_aimed_at_a_pad_and_lifted_once_the_feet_are_on_it_leaves_the_character_there(float reaction)
    {
        // The tutorial's tile of trees, its pad shown, with grass beyond it for the feet to overshoot onto.
        var tile = ((TutorialStepResourceCut)game.Find<TutorialController>().tutorialSteps[0]).tile;
        game.Find<TutorialController>().CompleteThrough(2);
        game.Host.RunSeconds(1.2f);
        tile.SetTileData(new TileData(TileState.Pending, Level.Map.RespawnTimes));
        var pad = tile.trigger;
        Level.Storage.GainResource(ResourceKinds.Wood, pad.RequiredAmount);
        // A tile and a bit short of the pad, on the grass above it, facing it.
        var centre = pad.transform.Position;
        var from = new Vector3(centre.X, 0f, centre.Z + 1.25f * TileMeshes.Size);
        Stand(from, 180f);

        Drag(new Vector2(0f, -1f), reaction, lift: () => Level.Storage.IsSending);
        game.Host.RunSeconds(1.5f);

        Assert.Equal(TileState.Converted, tile.GetTileState);
        // Still on it: the pad's volume reaches 0.7 either side of its middle, the feet's sensor 0.3 more.
        float past = centre.Z - Feet.Z;
        Assert.True(past < 0.7f + 0.3f, $"the feet stopped {past:0.00} past the pad's middle, off the pad");
    }
}
