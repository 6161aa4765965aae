using System.Numerics;
using Morvek;
using Morvek.Tutorial;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Bot;
using Terravale.Content.Levels;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Signals;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;

namespace Terravale.Tests.Planet;

/// <summary>Walking up to the nodes of a shipped level from every side: a node that is taken into reach is one the tool can hit.</summary>
public sealed class SwingReachTests
{
    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void Walking_up_to_any_node_from_any_side_and_stopping_once_it_is_in_reach_every_swing_hits_a_node(int levelNumber)
    {
        using var game = new AssembledGame(host => new StorageManager(host.Preferences).CurrentLevel = levelNumber);
        game.Boot();
        if (game.Find<TutorialController>() is { } tutorial) tutorial.CompleteThrough(tutorial.tutorialSteps.Count - 1);
        game.Host.RunSeconds(1.2f);
        var level = game.Level;
        var player = level.Player;
        var sensor = player.GetComponentInChildren<PlayerSensorResource>()!;
        var bus = game.LevelContext.Container.Resolve<SignalBus>();
        var centre = game.Input.ScreenSize * 0.5f;

        // Swings are counted from when the character is put down until it has stood a while; those in the pause
        // before it is moved on are not.
        bool counted = false;
        string approach = "";
        var swings = new List<(float time, string? where)>();
        var hitTimes = new List<float>();
        bus.Subscribe<PlayerSignals.SwingCommandSignal>(() =>
            swings.Add((game.Host.Time.Time, counted ? $"{approach}: {InReach(sensor, player.transform)}" : null)));
        bus.Subscribe<ResourceSignals.ResourceHitSignal>(_ => hitTimes.Add(game.Host.Time.Time));

        var nodes = new List<ResourceBase>();
        foreach (var tile in level.Tiles.Tiles)
            if (tile.resourcesParent is not null)
                foreach (var node in tile.resourcesParent.GetComponentsInChildren<ResourceBase>(false)) nodes.Add(node);
        Assert.NotEmpty(nodes);

        int approaches = 0;
        foreach (var node in nodes)
        {
            for (int side = 0; side < 8; side++)
            {
                float heading = side * 45f;
                var towards = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, heading, 0f));
                var start = node.transform.Position - towards * 2.4f;
                if (!Clear(start, player.gameObject)) continue;

                // Every node grown back; a node may already be in reach where the character is put.
                foreach (var n in nodes) n.SetGrowth(1f, false);
                player.motor.SetPositionAndRotation(start, MathX.Euler(0f, heading, 0f));
                approach = $"{node.gameObject.Name} at {node.transform.Position} approached at heading {heading}";
                counted = true;
                game.Host.RunSeconds(1.2f);
                if (sensor.ResourcesNearby.Count == 0)
                {
                    game.Input.PressAt(centre);
                    game.Input.DragTo(centre + new Vector2(towards.X, towards.Z) * AutoPlayer.DragPixels);
                    int frames = 0;
                    while (sensor.ResourcesNearby.Count == 0 && frames++ < 90) game.Host.Step();
                    game.Input.Release();
                }
                if (sensor.ResourcesNearby.Count > 0)
                {
                    approaches++;
                    game.Host.RunSeconds(2.6f);
                }
                counted = false;
                // The last swing's window closes before the character is taken away.
                game.Host.RunSeconds(0.6f);
            }
        }

        var misses = new List<string>();
        for (int i = 0; i < swings.Count; i++)
        {
            var (time, where) = swings[i];
            if (where is null) continue;
            // A swing's hits land in its window, before the next swing is called for.
            float until = i + 1 < swings.Count ? swings[i + 1].time : game.Host.Time.Time;
            if (!hitTimes.Exists(t => t >= time && t < until)) misses.Add(where);
        }

        Assert.True(approaches >= nodes.Count * 3, $"{approaches} approaches to {nodes.Count} nodes");
        Assert.True(misses.Count == 0, $"{misses.Count} swings hit nothing:\n{string.Join("\n", misses)}");
    }

    /// <summary>A spot the character can be put on: over a tile, with no solid collider where its body would be.</summary>
    static bool Clear(Vector3 feet, GameObject player)
    {
        if (!Physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, 2f, 1 << PlayerTileSensor.TileLayer)) return false;
        foreach (var c in Physics.OverlapSphere(feet + new Vector3(0f, 0.8f, 0f), 0.6f, queryTriggerInteraction: QueryTriggerInteraction.Ignore))
            if (!c.transform.IsChildOf(player.transform)) return false;
        return true;
    }

    /// <summary>The listed nodes where the character sees them: across (+ right) and ahead.</summary>
    static string InReach(PlayerSensorResource sensor, Transform character)
    {
        var seen = new List<string>();
        foreach (var node in sensor.ResourcesNearby)
        {
            var local = character.InverseTransformPoint(node.transform.Position);
            seen.Add($"{node.gameObject.Name} at ({local.X:0.00}, {local.Z:0.00})");
        }
        return string.Join(", ", seen);
    }
}
