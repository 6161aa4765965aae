/*
 * Checks the flights that carry a unit from a source point to a target: straight, arced,
 * burst-then-fly and homing. The constructor puts a target at x = 4, then a test makes a unit,
 * starts DoAnimation and advances the inherited host frame by frame, reading the callback as the
 * sign of arrival. Moving or destroying the target in mid-flight tells a goal fixed at some moment
 * from one that is followed. Walker supplies the moving target for the homing case.
 */
using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.SceneGraph;

namespace Terravale.Tests.Harvest;

/// <summary>A target that keeps walking along +x, as the player does while units home in on it.</summary>
public class Walker : Behaviour
{
    /// <summary>
    /// Units per second along x. Left at zero the target stands still, which the test of a
    /// vanishing target relies on.
    /// </summary>
    public float speed;

    protected override void Update() => transform.Position += new Vector3(speed * Time.DeltaTime, 0f, 0f);
}

public class FlightTests : HarvestTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a test may move or destroy
    /// the target without disturbing another.
    /// </summary>
    readonly Transform target;

    public FlightTests()
    {
        target = new GameObject("Target").transform;
        target.Position = new Vector3(4f, 0f, 0f);
    }

    GameObject Unit(Vector3 at)
    {
        var unit = new GameObject("Unit");
        unit.transform.Position = at;
        return unit;
    }

    [Fact]
    public void Straight_flight_starts_at_the_source_and_ends_where_the_target_was()
    {
        var unit = Unit(new Vector3(0f, 1f, 0f));
        bool arrived = false;
        // The source differs from the unit's own position, so the next assertion proves that
        // DoAnimation places the unit at once, before any frame has run.
        new MoveBase().DoAnimation(new Vector3(0f, 0f, 2f), target, unit, () => arrived = true);
        Assert.Equal(new Vector3(0f, 0f, 2f), unit.transform.Position);
        // Moved after the start: the unit must still end at (4, 0, 0), the place the target had
        // when the flight began.
        target.Position = new Vector3(-10f, 0f, 0f);

        Run(0.95f);
        Assert.False(arrived);
        Run(0.1f);
        Assert.True(arrived);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), unit.transform.Position) < 1e-4f);
    }

    [Fact]
    public void Arc_passes_through_a_point_raised_above_the_midway_point()
    {
        var unit = Unit(Vector3.Zero);
        Host.Random.Reseed(77);
        // The two draws must come in the order and with the ranges the flight uses. Reseeding with
        // 77 below then makes the flight draw the same pair, so the peak is known beforehand:
        // halfway between x = 0 and x = 4, shifted sideways and lifted.
        float sideways = Host.Random.Range(-0.5f, 0.5f);
        float lift = Host.Random.Range(1.8f, 2.0f);
        var peak = new Vector3(2f + sideways, lift, 0f);
        Host.Random.Reseed(77);

        bool arrived = false;
        new CurveMove().DoAnimation(Vector3.Zero, target, unit, () => arrived = true);
        float closest = float.MaxValue, highest = 0f;
        Host.RunUntil(() =>
        {
            // Sampled once a frame, so the path may cross the peak between two samples; hence the
            // 0.15 tolerance below.
            closest = MathF.Min(closest, Vector3.Distance(unit.transform.Position, peak));
            highest = MathF.Max(highest, unit.transform.Position.Y);
            return arrived;
        }, 70);

        Assert.InRange(sideways, -0.5f, 0.5f);
        Assert.InRange(lift, 1.8f, 2.0f);
        Assert.True(closest < 0.15f, $"closest to the raised point: {closest}");
        Assert.InRange(highest, 1.75f, 2.1f);
        Assert.True(Vector3.Distance(target.Position, unit.transform.Position) < 1e-4f);
        Assert.InRange(Host.Time.Time, 0.99f, 1.05f);
    }

    [Fact]
    public void Spread_then_fly_bursts_rests_and_flies_to_where_the_target_was_when_the_burst_ended()
    {
        var unit = Unit(new Vector3(0f, 1f, 0f));
        var move = new MoveAfterSpread();
        float arrivedAt = -1f;
        move.DoAnimation(Vector3.Zero, target, unit, () => arrivedAt = Host.Time.Time);

        Run(1.02f);
        Assert.True(unit.transform.Position.Length() <= 1.0001f, "the burst ends inside the ball around the source");
        // The burst is over after about one second and the goal is already taken, so this move
        // must not change the landing place.
        target.Position = new Vector3(0f, 0f, 9f);
        Host.RunUntil(() => arrivedAt >= 0f, 300);

        // Burst, rest and flight add up to about 2.2 s on a clock that started with this test.
        Assert.InRange(arrivedAt, 2.19f, 2.25f);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), unit.transform.Position) < 1e-4f);
    }

    [Fact]
    public void Homing_follows_a_moving_target_and_destroys_the_unit_on_arrival()
    {
        var walker = target.gameObject.AddComponent<Walker>();
        walker.speed = 3f;
        var unit = Unit(Vector3.Zero);
        int arrivals = 0;
        float distanceAtArrival = -1f;
        new MoveAfterSpreadToDynamic().DoAnimation(Vector3.Zero, target, unit, () =>
        {
            arrivals++;
            distanceAtArrival = Vector3.Distance(unit.transform.Position, target.Position);
        });

        Host.RunUntil(() => arrivals > 0, 600);
        // One more frame gives the destruction time to show, and a second callback the chance to
        // be counted.
        Host.Step();

        Assert.Equal(1, arrivals);
        Assert.True(target.Position.X > 5f, "the target kept walking");
        // Arrival is noticed against the goal of the frame before: the walker has moved one more frame since.
        Assert.InRange(distanceAtArrival, 0f, MathF.Sqrt(MoveAfterSpreadToDynamic.ArrivalSquaredDistance) + walker.speed / 60f + 1e-3f);
        // The local is never reassigned, so this holds through the engine's own equality, which
        // reports a destroyed object as null. Assert.Null would look at the reference instead.
        Assert.True(unit == null);
    }

    [Fact]
    public void Homing_stops_without_arriving_when_the_target_goes()
    {
        target.gameObject.AddComponent<Walker>();
        var unit = Unit(Vector3.Zero);
        bool arrived = false;
        // Slow enough that the unit is still on its way at 1.2 s, when the target is destroyed.
        new MoveAfterSpreadToDynamic { moveSpeed = 0.5f }.DoAnimation(Vector3.Zero, target, unit, () => arrived = true);
        Run(1.2f);
        var stoppedAt = unit.transform.Position;
        OrreryObject.Destroy(target.gameObject);
        Run(1f);

        Assert.False(arrived);
        Assert.False(unit == null);
        Assert.True(Vector3.Distance(stoppedAt, unit.transform.Position) < 0.02f);
    }

    public static TheoryData<MoveBase> Assets => new() { new MoveBase(), new CurveMove(), new MoveAfterSpread(), new MoveAfterSpreadToDynamic() };

    [Theory]
    [MemberData(nameof(Assets))]
    public void Every_flight_accepts_no_callback(MoveBase move)
    {
        var unit = Unit(Vector3.Zero);
        move.DoAnimation(Vector3.Zero, target, unit, null);
        Run(3f);
        // Homing destroys its unit, the other flights leave it on the target; three seconds
        // outlast the longest timed flight of 2.2 s.
        Assert.True(unit == null || Vector3.Distance(unit.transform.Position, target.Position) < 1e-3f);
    }
}
