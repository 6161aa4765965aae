using System.Numerics;
using Terravale.Tests.Assembly;

namespace Terravale.Tests.Desktop;

/// <summary>A gamepad's left stick in the shipped level 1, through the input module's source as the window's backend fills it.</summary>
public sealed class GamepadTests
{
    static readonly Vector2 ScreenCentre = new(540, 960);

    /// <summary>Where the character stands after <paramref name="seconds"/> of <paramref name="steer"/> from the start of a fresh level.</summary>
    static Vector3 Walk(Action<AssembledGame> steer, float seconds = 0.4f)
    {
        using var game = new AssembledGame();
        game.Boot();
        steer(game);
        game.Host.RunSeconds(seconds);
        return game.Level.Player.transform.Position - StartOf(game);
    }

    static Vector3 StartOf(AssembledGame game)
    {
        var map = game.Level.Map;
        for (int r = 0; r < map.Rows; r++)
        for (int c = 0; c < map.Columns; c++)
            if (map[r, c] == Terravale.Content.Levels.LevelMap.Start) return Terravale.Content.Levels.LevelBuilder.TileCentre(map, r, c);
        throw new InvalidOperationException("level 1 has no start");
    }

    [Fact]
    public void The_stick_walks_like_a_drag_the_same_way_at_the_same_speed_however_far_it_leans()
    {
        var dragged = Walk(game =>
        {
            // The press has a frame of its own, with no direction yet: the walk starts when the drag does.
            game.Input.PressAt(ScreenCentre);
            game.Host.Step();
            game.Input.DragTo(ScreenCentre + new Vector2(90, 90));
        });
        var leaned = Walk(game => game.Input.SetStick(new Vector2(0.45f, 0.45f)));
        var pushed = Walk(game => game.Input.SetStick(new Vector2(1f, 1f)));

        Assert.True(dragged.Length() > 0.5f, $"the drag walks: {dragged}");
        Assert.True(Vector3.Distance(dragged, leaned) < 0.05f, $"drag {dragged}, stick {leaned}");
        Assert.True(Vector3.Distance(dragged, pushed) < 0.05f, $"drag {dragged}, stick {pushed}");
    }

    [Fact]
    public void A_stick_at_rest_or_barely_leaning_leaves_the_character_standing_and_the_keys_steering()
    {
        var resting = Walk(game => game.Input.SetStick(new Vector2(0.12f, -0.15f)));
        Assert.True(resting.Length() < 0.02f, $"a resting stick drifted the character {resting}");

        var keys = Walk(game =>
        {
            game.Input.SetStick(new Vector2(0.12f, -0.15f));
            game.Input.HoldKey(Orrery.Input.Key.W);
        });
        Assert.True(keys.Z > 0.5f, $"the keys still steer beside a resting stick: {keys}");
    }
}
