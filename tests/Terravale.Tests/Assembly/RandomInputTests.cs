/*
 * Plays long runs of random input on the shipped levels and checks after each frame that the
 * character stands over a tile and not below its top. RandomFinger feeds the scripted input, the
 * host steps once, and a ray cast in the physics world measures the result. A run ends early if
 * the level is left or the character's motor goes inactive.
 */
using System.Numerics;
using Morvek;
using Orrery.Input;
using Orrery.Physics;
using Orrery.Platform;
using Terravale.Player;
using Terravale.Tile;
using Terravale.Tests.Support;

namespace Terravale.Tests.Assembly;

public sealed class RandomInputTests
{
    const int Frames = 20_000;

    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void Random_drags_and_keys_never_take_the_character_off_the_tiles_or_below_their_top(int level)
    {
        using var game = new AssembledGame(host => new StorageManager(host.Preferences).CurrentLevel = level);
        game.Boot();
        var player = game.Level.Player;
        var physics = game.Host.GetModule<PhysicsWorld>();
        // Seeded with the level number, so each run of a level plays the same random choices.
        var rng = new Random(level);
        var tilesStoodOn = new HashSet<TileBase>();
        var finger = new RandomFinger(game.Input, rng);

        for (int frame = 0; frame < Frames && game.InLevel && player.motor.IsActiveAndEnabled; frame++)
        {
            finger.Play(frame);
            game.Host.Step();

            // Measured here, not through the sensor under test: a tile straight below the feet, its top not above them.
            var feet = player.transform.Position;
            // The ray starts one unit above the feet and so reaches four below them. Feet sunk to
            // -0.5 under a top at 0 are still caught: the ray starts at 0.5, hits at 0, and the
            // height check fails.
            bool over = physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, out var hit, 5f, 1 << PlayerTileSensor.TileLayer);
            var tile = over ? hit.GameObject!.GetComponent<TileBase>() : null;
            Assert.True(tile is not null, $"level {level}, frame {frame}: the feet at {feet} are over no tile");
            Assert.True(feet.Y >= hit.Point.Y - 0.02f, $"level {level}, frame {frame}: the feet at {feet} are below the top of '{tile!.transform.Parent?.Name}' at {hit.Point.Y}");
            tilesStoodOn.Add(tile!);
        }

        // The mend holds on its own: the character never had to be put back.
        Assert.DoesNotContain(game.Log.Messages, m => m.StartsWith("PlayerMover:", StringComparison.Ordinal));
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
        Assert.True(tilesStoodOn.Count >= 6, $"the random walk stood on only {tilesStoodOn.Count} tiles");
    }

    /// <summary>A restless player: drags from anywhere on the screen, lifts, presses again, or lets go and holds arrow keys.</summary>
    sealed class RandomFinger(ScriptedInput input, Random rng)
    {
        static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
        int nextChange;
        Vector2 pressedAt;

        public void Play(int frame)
        {
            if (frame < nextChange) return;
            // Holds the chosen input for 5 to 119 frames, as the upper bound is exclusive.
            nextChange = frame + rng.Next(5, 120);
            switch (rng.Next(6))
            {
                case 0:
                    input.Release();
                    break;
                case 1:
                    // Keys steer only while no finger is down.
                    input.Release();
                    foreach (var key in Arrows)
                        if (rng.Next(3) == 0) input.HoldKey(key);
                        else input.ReleaseKey(key);
                    break;
                // Draws 2 and 3 drag on only while pressed. With the finger up they fall to the
                // default, so a new press then comes from four draws of six instead of two.
                case 2 or 3 when input.IsPressed:
                    input.DragTo(pressedAt + Offset());
                    break;
                default:
                    foreach (var key in Arrows) input.ReleaseKey(key);
                    pressedAt = new Vector2(rng.Next(1080), rng.Next(1920));
                    input.PressAt(pressedAt);
                    input.DragTo(pressedAt + Offset());
                    break;
            }
        }

        Vector2 Offset() => new(rng.Next(-300, 301), rng.Next(-300, 301));
    }
}
