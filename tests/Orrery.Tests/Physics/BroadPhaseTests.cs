/*
 * Builds seeded random scenes and compares the physics world with brute-force answers computed
 * here from the same geometry routines. BuildScene fills the shared lists, Stir then disturbs the
 * scene between steps, and the Reference methods work out the expected pairs or hits by looking at
 * each collider in all. Both sides read the live transforms, so a reference has to be computed
 * with no change between it and the call it checks. A separate test repeats a periodic motion to
 * show that stepping stops allocating once its tables have grown.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Physics;

/// <summary>
/// Random scenes of statics and bodies, stirred step by step, checked against an all-pairs reference:
/// the broad phase may only skip work, never change a callback, a pair or a query's answer.
/// </summary>
public class BroadPhaseTests : PhysicsTest
{
    /// <summary>
    /// BuildScene makes these two layers ignore each other; objects are spread over them and layer
    /// 0, so the layer filter has pairs to reject.
    /// </summary>
    const int LayerA = 8, LayerB = 9;

    /// <summary>
    /// The references look at nothing but this list, so a collider added to the scene without being
    /// added here would make the world report pairs or hits that the reference lacks.
    /// </summary>
    readonly List<Collider> all = new();
    readonly List<Rigidbody> kinematic = new();
    readonly List<Collider> statics = new();
    /// <summary>
    /// Has to be set before a helper draws from it. The whole scene follows from the seed and the
    /// order of draws, so adding, removing or reordering a draw changes everything after it.
    /// </summary>
    Random random = null!;

    float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// A flat slab: with half = 30, x and z lie within 30 of the origin and y within 6, which keeps
    /// the scene dense enough to touch.
    /// </summary>
    Vector3 Anywhere(float half) => new(Range(-half, half), Range(-half * 0.2f, half * 0.2f), Range(-half, half));

    /// <summary>
    /// About a third of the objects stay axis-aligned, so both aligned and turned shapes are
    /// exercised.
    /// </summary>
    Quaternion AnyTurn() => random.Next(3) == 0 ? Quaternion.Identity : MathX.Euler(Range(0, 360), Range(0, 360), Range(0, 360));

    /// <summary>A collider of a random shape, size and kind on <paramref name="go"/>, recorded under the object's name.</summary>
    Collider AddShape(GameObject go, float scale)
    {
        Collider c;
        switch (random.Next(3))
        {
            case 0:
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(Range(0.2f, 3f), Range(0.2f, 3f), Range(0.2f, 3f)) * scale;
                c = box;
                break;
            case 1:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.Radius = Range(0.1f, 1.5f) * scale;
                c = sphere;
                break;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = Range(0.1f, 0.8f) * scale;
                capsule.Height = Range(0.2f, 4f) * scale;
                capsule.Direction = (CapsuleDirection)random.Next(3);
                c = capsule;
                break;
        }
        // An offset centre separates the collider's place from its object's position, so code that
        // reads the position alone would be caught.
        if (random.Next(4) == 0) c.Center = new Vector3(Range(-0.5f, 0.5f), Range(-0.5f, 0.5f), Range(-0.5f, 0.5f));
        c.IsTrigger = random.Next(4) == 0;
        // The expected lines name both sides of a pair, so the object needs a recorder or its half
        // would be missing from the step's output.
        Record(go);
        all.Add(c);
        return c;
    }

    GameObject Place(string name, Vector3 at)
    {
        var go = At(name, at, random.Next(3) switch { 0 => 0, 1 => LayerA, _ => LayerB });
        go.transform.Rotation = AnyTurn();
        if (random.Next(6) == 0) go.transform.LocalScale = new Vector3(Range(0.5f, 2f), Range(0.5f, 2f), Range(0.5f, 2f));
        return go;
    }

    void BuildScene(int seed)
    {
        random = new Random(seed);
        World.IgnoreLayerCollision(LayerA, LayerB);
        int n = 0;
        // The running number makes names unique across the scene, so a callback line identifies
        // one object.
        for (int i = 0; i < 70; i++) statics.Add(AddShape(Place($"s{n++}", Anywhere(30f)), 1f));
        // Larger than the grids list cell by cell: checked by every query instead.
        var floor = At($"s{n++}", new Vector3(0, -6, 0)).AddComponent<BoxCollider>();
        floor.Size = new Vector3(300f, 1f, 300f);
        Record(floor.gameObject);
        all.Add(floor);
        statics.Add(floor);

        for (int i = 0; i < 90; i++)
        {
            var go = Place($"m{n++}", Anywhere(30f));
            AddShape(go, 1f);
            var body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // i = 0, 6, ... 84 gives 15 dynamic bodies that drift by their velocity; the other 75
            // are moved by Stir.
            body.IsKinematic = i % 6 != 0;
            if (body.IsKinematic) kinematic.Add(body);
            else body.Velocity = new Vector3(Range(-3, 3), Range(-1, 1), Range(-3, 3));
        }
        // Bodies of several colliders; the root has none, so each callback names its collider's object.
        for (int i = 0; i < 12; i++)
        {
            var root = At($"r{n++}", Anywhere(30f));
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            kinematic.Add(body);
            for (int k = 0; k < 3; k++)
            {
                var part = Place($"p{n++}", root.transform.Position + new Vector3(Range(-2, 2), Range(-1, 1), Range(-2, 2)));
                // The part was placed in world space near the root, and from here on it belongs to
                // the root's body. The three parts of a root may overlap, which must not produce a
                // pair.
                part.transform.SetParent(root.transform);
                AddShape(part, 0.7f);
            }
        }
        // The moving counterpart of the floor: a very large collider that belongs to a body and is
        // shifted, turned and teleported by Stir like the rest of kinematic.
        var platform = At($"m{n++}", new Vector3(0, 8, 0)).AddComponent<BoxCollider>();
        platform.Size = new Vector3(200f, 2f, 200f);
        Record(platform.gameObject);
        all.Add(platform);
        kinematic.Add(Kinematic(platform));
    }

    /// <summary>Moves, turns, teleports and switches things as a game might between two steps.</summary>
    void Stir()
    {
        foreach (var body in kinematic)
        {
            var tf = body.transform;
            // One roll decides the move: 3 in 100 teleport, 42 in 100 shift a little and 55 in 100
            // stay put, so resting, creeping and jumping bodies occur side by side.
            int roll = random.Next(100);
            if (roll < 3) tf.Position = Anywhere(150f); // far across the grid
            else if (roll < 45) tf.Position += new Vector3(Range(-1.5f, 1.5f), Range(-0.5f, 0.5f), Range(-1.5f, 1.5f));
            if (random.Next(5) == 0) tf.Rotation = AnyTurn();
        }
        // Statics move too, though rarely, because a game may shift a collider that has no body
        // and the world has to notice.
        foreach (var c in statics)
            if (random.Next(30) == 0) c.transform.Position += new Vector3(Range(-2, 2), 0, Range(-2, 2));
        foreach (var c in all)
        {
            // A collider switched off leaves the registered set, ending its pairs; a later toggle
            // brings it back in.
            if (random.Next(60) == 0) c.Enabled = !c.Enabled;
            // The step keeps what it reads of a collider in a table of its own; every change must reach it.
            if (random.Next(80) == 0) c.IsTrigger = !c.IsTrigger;
            if (random.Next(80) == 0) c.gameObject.Layer = random.Next(3) switch { 0 => 0, 1 => LayerA, _ => LayerB };
        }
    }

    // ---- The reference ----

    readonly record struct Pair(Collider Lo, Collider Hi, bool Trigger)
    {
        /// <summary>
        /// Lo's id fills the upper 32 bits and Hi's the lower, so sorting by Key sorts by Lo and
        /// then by Hi: (3, 9) comes before (4, 5). The uint cast stops a negative Hi from spreading
        /// its sign bits over Lo.
        /// </summary>
        public long Key => ((long)Lo.id << 32) | (uint)Hi.id;
    }

    List<Pair> ReferencePairs()
    {
        var live = all.Where(c => c.registered).ToList();
        var pairs = new List<Pair>();
        for (int i = 0; i < live.Count; i++)
        for (int j = i + 1; j < live.Count; j++)
        {
            var a = live[i];
            var b = live[j];
            // A pair needs a body on at least one side; two statics are skipped.
            if (a.body is null && b.body is null) continue;
            if (a.body is not null && ReferenceEquals(a.body, b.body)) continue;
            if (!World.LayersCollide(a.gameObject.Layer, b.gameObject.Layer)) continue;
            // Lower id first gives a pair one form whatever the list order, which Except relies on
            // to match pairs between steps.
            var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
            bool trigger = lo.IsTrigger || hi.IsTrigger;
            float sep = Geometry.Separation(lo.CurrentShape(), hi.CurrentShape(), out _, out _);
            // Triggers pair on touch or overlap, while solids pair already within the contact
            // offset, so a small gap between two solids still counts.
            if (sep <= (trigger ? 0f : World.ContactOffset)) pairs.Add(new Pair(lo, hi, trigger));
        }
        // The order of the callbacks is checked as well, and this sort is what defines the
        // expected order.
        pairs.Sort((x, y) => x.Key.CompareTo(y.Key));
        return pairs;
    }

    static IEnumerable<string> Lines(IEnumerable<Pair> pairs, string phase) => pairs.SelectMany(p =>
    {
        string kind = (p.Trigger ? "Trigger" : "Collision") + phase;
        // Both sides are told, the collider with the lower id first.
        return new[] { $"{p.Lo.Name}.{kind}({p.Hi.Name})", $"{p.Hi.Name}.{kind}({p.Lo.Name})" };
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Callbacks_of_every_step_match_an_all_pairs_reference(int seed)
    {
        BuildScene(seed);
        var before = new List<Pair>();
        int touched = 0;
        for (int step = 0; step < 40; step++)
        {
            if (step > 0) Stir();
            var lines = Step();

            // Taken after the step, from the poses the step left behind, since dynamic bodies move
            // during it.
            var now = ReferencePairs();
            // Pairs compare by value with Trigger included, so a pair that changes kind ends as
            // the old kind and begins as the new one within one step. Exits come first, then
            // enters, then stays, and a new pair appears in both of the last two.
            var expected = Lines(before.Except(now), "Exit").Concat(Lines(now.Except(before), "Enter")).Concat(Lines(now, "Stay"));
            Assert.Equal(expected, lines);
            Assert.Equal(now.Count, World.PairCount);
            touched += now.Count;
            before = now;
        }
        // Guards against a scene so sparse that the comparisons above would pass on empty lists.
        Assert.True(touched > 200, $"the scene should keep plenty of pairs going; it had {touched}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Queries_match_a_test_of_every_collider(int seed)
    {
        BuildScene(seed);
        // Larger than the scene's 198 colliders (70 + 1 + 90 + 36 + 1), so a full buffer cannot
        // cut an answer short.
        var hits = new RaycastHit[512];
        var overlaps = new Collider[512];
        int found = 0;
        for (int step = 0; step < 20; step++)
        {
            if (step > 0) Stir();
            Step();
            for (int q = 0; q < 25; q++)
            {
                // Queries see the transforms as they are, moved since the step or not.
                if (random.Next(3) == 0)
                {
                    var moving = random.Next(2) == 0 ? kinematic[random.Next(kinematic.Count)].transform : statics[random.Next(statics.Count)].transform;
                    moving.Position += new Vector3(Range(-3, 3), Range(-1, 1), Range(-3, 3));
                }
                var origin = Anywhere(40f);
                var dir = Vector3.Normalize(new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1)));
                var unit = dir / dir.Length(); // as the queries normalise it
                float max = random.Next(3) == 0 ? float.PositiveInfinity : Range(1f, 60f);
                // The second mask clears LayerA's bit, so colliders on that layer must drop out of
                // the answers.
                int mask = random.Next(4) == 0 ? ~(1 << LayerA) : Orrery.Physics.Physics.AllLayers;
                var triggers = random.Next(2) == 0 ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.UseGlobal;
                float radius = Range(0.1f, 2f);

                var rays = ReferenceRay(origin, unit, max, mask, triggers);
                bool hit = World.Raycast(origin, dir, out var nearest, max, mask, triggers);
                Assert.Equal(rays.Count > 0, hit);
                if (hit)
                {
                    Assert.Same(rays[0].Collider, nearest.Collider);
                    // Distances are compared without tolerance, which works because the reference
                    // uses the same geometry routine on the same normalised direction.
                    Assert.Equal(rays[0].Distance, nearest.Distance);
                }
                int n = World.RaycastNonAlloc(origin, dir, hits, max, mask, triggers);
                // Checks the order too: nearest first, with the lower id first among equal
                // distances.
                Assert.Equal(rays.Select(h => (h.Collider, h.Distance)), hits.Take(n).Select(h => (h.Collider, h.Distance)));

                var swept = ReferenceSweep(origin, radius, unit, max, mask, triggers);
                Assert.Equal(swept is not null, World.SphereCast(origin, radius, dir, out var sweepHit, max, mask, triggers));
                if (swept is not null)
                {
                    Assert.Same(swept.Value.Collider, sweepHit.Collider);
                    Assert.Equal(swept.Value.Distance, sweepHit.Distance);
                }

                var ball = WorldShape.Sphere(origin, radius * 3f);
                n = World.OverlapSphereNonAlloc(origin, radius * 3f, overlaps, mask, triggers);
                Assert.Equal(ReferenceOverlap(ball, mask, triggers), overlaps.Take(n));
                var half = new Vector3(Range(0.5f, 6f), Range(0.5f, 6f), Range(0.5f, 6f));
                var turn = AnyTurn();
                Assert.Equal(ReferenceOverlap(WorldShape.Box(origin, Quaternion.Normalize(turn), half), mask, triggers), World.OverlapBox(origin, half, turn, mask, triggers));

                CheckGather(Bounds.FromMinMax(origin - half, origin + half));
                found += rays.Count;
            }
        }
        Assert.True(found > 100, $"the rays should hit plenty; they hit {found}");
    }

    [Fact]
    public void Bodies_going_round_over_statics_and_pads_step_without_allocating_once_a_lap_has_been_seen_tools_put_away_and_out_included()
    {
        random = new Random(7);
        // Lays 20 by 10 tiles 3 apart, from (-30, -15) to (27, 12). Tiles 2.8 wide leave gaps of
        // 0.2 between them, so movers keep entering and leaving contacts.
        for (int i = 0; i < 200; i++)
        {
            var tile = At("tile", new Vector3(i % 20 * 3f - 30f, 0, i / 20 * 3f - 15f)).AddComponent<BoxCollider>();
            tile.Size = new Vector3(2.8f, 1f, 2.8f);
        }
        for (int i = 0; i < 40; i++)
        {
            var pad = At("pad", Anywhere(25f) with { Y = 1f }).AddComponent<BoxCollider>();
            pad.IsTrigger = true;
            pad.Size = new Vector3(2f, 1f, 2f);
            pad.gameObject.AddComponent<Counter>();
        }
        for (int i = 0; i < 120; i++)
        {
            var go = At("mover", Anywhere(25f) with { Y = 1f });
            go.AddComponent<SphereCollider>().Radius = Range(0.3f, 1.2f);
            Kinematic(go.transform);
            go.AddComponent<Counter>();
            var lap = go.AddComponent<Lap>();
            lap.Centre = go.transform.Position;
            // A random starting point on the circle keeps the movers out of phase, so pairs begin
            // and end throughout the lap.
            lap.First = random.Next(Lap.Steps);
            if (i % 10 == 0)
            {
                // A tool in the hand, put away and taken out again as a character swings.
                var tool = At("tool", go.transform.Position + new Vector3(0.5f, 0, 0));
                tool.transform.SetParent(go.transform, true);
                var blade = tool.AddComponent<SphereCollider>();
                blade.Radius = 0.4f;
                blade.IsTrigger = true;
                go.AddComponent<Toggler>().Target = blade;
            }
        }
        // The first laps fill the grids, pools and pair table; the motion repeats exactly from then on.
        for (int i = 0; i < 2 * Lap.Steps; i++) Host.Step();

        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 2 * Lap.Steps; i++) Host.Step();
        }));
        // Zero allocations would prove little if nothing touched, so the scene must still hold
        // pairs at the end.
        Assert.True(World.PairCount > 50, $"the bodies should touch plenty; {World.PairCount} pairs");
    }

    /// <summary>Moves its object round a circle of radius 6 in exactly <see cref="Steps"/> fixed steps.</summary>
    sealed class Lap : Behaviour
    {
        public const int Steps = 50;
        public Vector3 Centre;
        public int First;
        int step;

        protected override void FixedUpdate()
        {
            // The angle comes from a whole step count wrapped at Steps, not from a running sum, so
            // each lap revisits exactly the same positions without drift. With First = 45, the
            // sixth call is back at angle 0.
            float angle = MathF.Tau * ((First + step++) % Steps) / Steps;
            transform.Position = Centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 6f;
        }
    }

    sealed class Toggler : Behaviour
    {
        public Collider Target = null!;
        int step;

        protected override void FixedUpdate()
        {
            // Switches on the 5th, 10th, 15th call and so on, making pairs end and begin during
            // the measured laps.
            if (++step % 5 == 0) Target.Enabled = !Target.Enabled;
        }
    }

    /// <summary>
    /// Gives pairs a receiver, so that delivering callbacks is part of what is measured, while
    /// counting in an int allocates nothing itself.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Count;
        protected internal override void OnTriggerStay(Collider other) => Count++;
        protected internal override void OnCollisionStay(Collision c) => Count++;
    }

    /// <summary>
    /// The filter shared by the references: the collider must be registered, triggers pass only
    /// under Collide, and the bit of the object's layer must be set in the mask. UseGlobal
    /// therefore counts here as leaving triggers out.
    /// </summary>
    bool Accepts(Collider c, int mask, QueryTriggerInteraction q) =>
        c.registered && (q == QueryTriggerInteraction.Collide || !c.IsTrigger) && (mask & (1 << c.gameObject.Layer)) != 0;

    List<RaycastHit> ReferenceRay(Vector3 origin, Vector3 dir, float max, int mask, QueryTriggerInteraction q)
    {
        var list = new List<RaycastHit>();
        foreach (var c in all)
            if (Accepts(c, mask, q) && Geometry.Raycast(c.CurrentShape(), origin, dir, max, out float d, out var normal))
                list.Add(new RaycastHit(c, origin + dir * d, normal, d));
        // The id breaks ties, so equal distances still give one definite order.
        return list.OrderBy(h => h.Distance).ThenBy(h => h.Collider!.id).ToList();
    }

    RaycastHit? ReferenceSweep(Vector3 origin, float radius, Vector3 dir, float max, int mask, QueryTriggerInteraction q)
    {
        RaycastHit? best = null;
        foreach (var c in all)
        {
            // A collider the sphere already touches at its start is left out, so the sweep reports
            // what it runs into and not what it begins in.
            if (!Accepts(c, mask, q) || Geometry.CoreDistance(origin, origin, radius, c.CurrentShape(), out _, out _) <= 0f) continue;
            if (!Geometry.Sweep(origin, origin, radius, dir, max, c.CurrentShape(), 0f, out float d, out var n, out var p)) continue;
            // Keeps the nearest hit and, at equal distance, the lower id, so the result does not
            // depend on the order of the list.
            if (best is { } b && (d > b.Distance || (d == b.Distance && c.id > b.Collider!.id))) continue;
            best = new RaycastHit(c, p, n, d);
        }
        return best;
    }

    List<Collider> ReferenceOverlap(in WorldShape shape, int mask, QueryTriggerInteraction q)
    {
        var list = new List<Collider>();
        // Shapes that just touch count as overlapping, and the ids give the order the world must
        // return.
        foreach (var c in all)
            if (Accepts(c, mask, q) && Geometry.Separation(shape, c.CurrentShape(), out _, out _) <= 0f) list.Add(c);
        return list.OrderBy(c => c.id).ToList();
    }

    /// <summary>What depenetration sees: the statics, then the bodies' colliders in the order they joined, leaving out one body.</summary>
    void CheckGather(Bounds box)
    {
        var exclude = kinematic[random.Next(kinematic.Count)];
        var got = new List<Collider>();
        World.GatherSolids(box, got, exclude);

        // Gathering works on bounding boxes, so a collider whose box meets the query belongs here
        // even if its actual shape does not.
        var solid = all.Where(c => c.registered && !c.IsTrigger && c.CurrentShape().ComputeBounds().Intersects(box)).ToList();
        var expectedStatics = solid.Where(c => c.body is null).OrderBy(c => c.id);
        var expectedMovers = solid.Where(c => c.body is not null && !ReferenceEquals(c.body, exclude)).OrderBy(c => c.moverIndex);
        int statics = expectedStatics.Count();
        // Statics may come in whatever order, so both sides are sorted by id; the bodies'
        // colliders after them must match in sequence.
        Assert.Equal(expectedStatics, got.Take(statics).OrderBy(c => c.id));
        Assert.Equal(expectedMovers, got.Skip(statics));
    }
}
