/*
 * Plays the end of a level on the assembled game, from the terraform signal through boarding and
 * launch to the next level, and times each stage. The constructor boots two levels with the same
 * map and notes where the ship stands; the tests then fire Terraform and let TimeWhen step frames
 * until a state appears. Counted from boarding, the character is at the door after 1 s, take-off
 * is prepared at 1.5 s, the launch sounds at 2 s, the slow lift ends at 3 s and the level
 * completes at 5 s.
 */
using System.Numerics;
using Orrery.Physics;
using Terravale.Content;
using Terravale.Planet;
using Terravale.Player;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;

namespace Terravale.Tests.Ship;

public sealed class LaunchTests : IDisposable
{
    const float Frame = 1f / 60f;
    // A step of the physics plus a frame: how late a trigger contact or a tween's end may be noticed.
    const float Slack = 0.02f + 2 * Frame;

    readonly AssembledGame game = TinyLevel.Boot(ShipLevel.Map, ShipLevel.Map);
    readonly ShipLevel level;
    readonly Vector3 shipAt;

    public LaunchTests()
    {
        level = new ShipLevel(game);
        // Kept as a value before anything moves, since the sounds and the final X and Z are
        // compared with the starting place.
        shipAt = level.Ship.transform.Position;
    }

    public void Dispose() => game.Dispose();

    /// <summary>Steps frame by frame until <paramref name="condition"/> holds and returns the game time it first held at.</summary>
    float TimeWhen(Func<bool> condition, float within, string what)
    {
        float end = game.Host.Time.Time + within;
        // The condition is tested before the first step, so a state that already holds returns the
        // current time without advancing the game. The limit is checked only after the condition
        // has failed.
        while (!condition())
        {
            if (game.Host.Time.Time > end) throw new Xunit.Sdk.XunitException($"Not within {within} s: {what}.");
            game.Host.Step();
        }
        return game.Host.Time.Time;
    }

    [Fact]
    public void Terraforming_opens_the_door_with_its_sound_and_shows_the_pad_only_once_the_door_is_open()
    {
        float t0 = game.Host.Time.Time;
        level.Terraform();

        var open = Assert.Single(level.Playing(SoundLibrary.DoorOpen));
        Assert.Equal(shipAt, open.transform.Position);
        Assert.Equal((1f, 1f), (open.Volume, open.Pitch));

        // The character stands where the pad appears, and still cannot board while the door turns.
        game.Host.RunSeconds(0.9f);
        Assert.False(level.Pad.gameObject.ActiveSelf);
        Assert.False(game.Log.Contains("OnPlayerEnter Ship"));

        float shown = TimeWhen(() => level.Pad.gameObject.ActiveSelf, 0.3f, "the pad shows");
        Assert.InRange(shown - t0, 1f - Frame, 1f + Frame);
        Assert.True(Approx(level.Ship.door.EulerAngles, level.Ship.openRotation), $"door at {level.Ship.door.EulerAngles}");
        TimeWhen(() => game.Log.Contains("OnPlayerEnter Ship"), Slack, "boarding");
    }

    [Fact]
    public void Boarding_walks_the_character_in_launches_the_ship_and_completes_the_level_two_seconds_into_the_ascent()
    {
        var ship = level.Ship.transform;
        // Read before the lift: the game's lift point rides on the ship.
        var liftEnd = level.Ship.slowMoveTo.Position;
        var player = level.Player;
        var camera = level.Rig;
        float? takeoff = null;
        level.Bus.Subscribe<PlanetSignals.PrepareTakeoffSignal>(() => takeoff = game.Host.Time.Time);

        Assert.False(camera.FarView);
        level.Terraform();
        float boarded = TimeWhen(() => game.Log.Contains("OnPlayerEnter Ship"), 1f + Slack, "boarding");

        // Neither physics nor touch moves the character any more.
        Assert.False(player.GetComponent<CharacterMotor>()!.Enabled);
        Assert.True(player.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(player.GetComponent<PlayerInput>()!.Enabled);

        // The walk ends exactly at the door point, so the tolerance only absorbs float rounding.
        float atDoor = TimeWhen(() => Vector3.Distance(player.transform.Position, level.Pad.door.Position) < 1e-5f, 1.1f, "the walk to the door");
        Assert.InRange(atDoor - boarded, 1f - Frame, 1f + Frame);

        float aboard = TimeWhen(() => takeoff is not null, 0.6f, "take-off prepared");
        Assert.InRange(aboard - boarded, 1.5f - Frame, 1.5f + Frame);
        Assert.Equal(level.Pad.center.Position, player.transform.Position);
        // The character's object stays where it is, at the pad's centre point; its child objects
        // are what gets hidden.
        for (int i = 0; i < player.transform.ChildCount; i++)
            Assert.False(player.transform.GetChild(i).gameObject.ActiveSelf, player.transform.GetChild(i).gameObject.Name);
        Assert.Equal(1, level.PrepareFeedback.PlayCount);
        Assert.False(level.Battery.gameObject.ActiveInHierarchy);
        // The pad rides on the ship: left showing, it would climb into the sky under it.
        Assert.False(level.Pad.gameObject.ActiveInHierarchy);
        Assert.True(camera.FarView);
        Assert.Single(level.Playing(SoundLibrary.DoorClose));

        float launched = TimeWhen(() => level.Playing(SoundLibrary.Launch).Count > 0, 0.6f, "the launch sound");
        Assert.InRange(launched - boarded, 2f - Frame, 2f + Frame);
        var launch = Assert.Single(level.Playing(SoundLibrary.Launch));
        Assert.Equal(shipAt, launch.transform.Position);
        Assert.Equal((1f, 1f), (launch.Volume, launch.Pitch));

        // The spin is four real turns, not a standstill at the same orientation.
        game.Host.RunSeconds(0.125f);
        Assert.InRange(MathF.Abs(ship.EulerAngles.Y - 180f), 0f, 30f);

        float lifted = TimeWhen(() => Vector3.Distance(ship.Position, liftEnd) < 1e-5f, 1.1f, "the slow lift");
        Assert.InRange(lifted - boarded, 3f - Frame, 3f + Frame);
        Assert.True(Approx(ship.EulerAngles, Vector3.Zero), $"the ship stands as before after its turns, at {ship.EulerAngles}");
        Assert.True(camera.Blend > 0.4f, $"the camera is on its way to the far view ({camera.Blend})");

        var up = ship.Up;
        TimeWhen(() => level.Completed.Count > 0, 2.1f, "the level completion");
        float completed = level.Completed[0].Time;
        Assert.InRange(completed - boarded, 5f - Frame, 5f + 2 * Frame);
        Assert.Equal(1, level.Completed[0].Level);
        Assert.Equal(1f, camera.Blend);
        Assert.True(game.Log.Contains("SetLevelComplete"));
        Assert.True(game.Log.Contains("LevelManager: LevelComplete 1"));
        // Still climbing straight up, 2 of its 5 s into the default ease towards 100 above the lift's end: 3 + 100 × (1 − 0.6²) = 67.
        Assert.Equal(up, Vector3.UnitY);
        // At this moment the climb runs at 100 × 2 × 0.6 / 5 = 24 per second, or 0.4 per frame, so
        // a margin of 1 either way covers the two late frames allowed above.
        Assert.InRange(ship.Position.Y, 66f, 68f);
        Assert.Equal((shipAt.X, shipAt.Z), (ship.Position.X, ship.Position.Z));
        Assert.Equal(2, level.Storage.CurrentLevel);

        game.Host.RunUntil(() => game.Active.Name == "2", 600, "the next level");
        // Completion came 2 s into a 5 s climb; waiting until the next level is active shows that
        // nothing after it completes the level again.
        Assert.Single(level.Completed);
    }

    [Fact]
    public void Another_terraform_signal_opens_the_door_again_and_a_second_boarding_completes_the_level_only_once()
    {
        // Fetched at the start, so the count at the end is read from this same player.
        var prepare = level.PrepareFeedback;
        level.Terraform();
        // By 1.2 s the door is open and the character has boarded through the pad's trigger, which
        // makes the direct call below the second boarding.
        game.Host.RunSeconds(1.2f);
        level.Terraform();
        Assert.Single(level.Playing(SoundLibrary.DoorOpen));

        level.Pad.OnPlayerEnter(level.Player);
        TimeWhen(() => level.Completed.Count > 0, 6f, "the level completion");
        // The two boardings lie about 0.2 s apart, so a second completion would follow the first
        // by about that much and fall within this half second.
        game.Host.RunSeconds(0.5f);

        Assert.Equal(2, game.Log.Messages.Count(m => m == "OnPlayerEnter Ship"));
        Assert.Equal(2, prepare.PlayCount);
        Assert.Single(level.Completed);
        // Starting from level 1, a completion counted twice would have left 3 here.
        Assert.Equal(2, level.Storage.CurrentLevel);
    }

    /// <summary>
    /// Compares the orientations, not the angles, so 0° and 360° are equal. The absolute value is
    /// needed because a quaternion and its negative are the same rotation; 0.9999 allows about 1.6°
    /// of difference.
    /// </summary>
    static bool Approx(Vector3 eulerA, Vector3 eulerB)
    {
        var q = Orrery.Mathematics.MathX.Euler(eulerA);
        var r = Orrery.Mathematics.MathX.Euler(eulerB);
        return MathF.Abs(Quaternion.Dot(q, r)) > 0.9999f;
    }
}
