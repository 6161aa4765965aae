/*
 * Checks ray casts, sphere casts, overlap queries and layer masks against scenes whose answers can
 * be worked out by hand. BuildShapes lays out the scene that the table-driven ray test and two of
 * the cast tests share, while the others build their own. One test instead compares the world's
 * ray cast with a plain loop over a few hundred random colliders. Most queries go through the
 * static physics class without a step first, so colliders must be found as soon as they are built.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using PhysicsApi = Orrery.Physics.Physics;

namespace Orrery.Tests.Physics;

public class QueryTests : PhysicsTest
{
    const int All = PhysicsApi.AllLayers;
    const float Inf = float.PositiveInfinity;

    /// <summary>
    /// Places the shapes so that each ray in the table has a known answer. Along +X lie the trigger
    /// "zone" (x 2 to 3), "box" (4 to 6) and "far" (8 to 10), while the other directions from the
    /// origin hold one kind of shape each. The separate layers let a mask pick out one shape.
    /// Moving or resizing anything here changes the expected distances in the tests that call it.
    /// </summary>
    void BuildShapes()
    {
        Box("box", new Vector3(5, 0, 0), new Vector3(2, 2, 2), layer: 8);
        Box("far", new Vector3(9, 0, 0), new Vector3(2, 2, 2), layer: 8);
        Box("zone", new Vector3(2.5f, 0, 0), Vector3.One, trigger: true, layer: 8);
        Sphere("sphere", new Vector3(0, 0, 5), 1f, layer: 9);
        var capsule = At("capsule", new Vector3(-5, 0, 0), layer: 10).AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        // The height includes the round ends: 3 units centred on y = 0 put the top at 1.5, so a
        // ray coming down from y = 5 travels 3.5.
        capsule.Height = 3f;
        var turned = Box("turned", new Vector3(0, 0, -5), new Vector3(2, 2, 2), layer: 11);
        // Turned by 45°, the box points an edge at the origin, at z = -5 + √2 = -3.586. The face
        // falls back one unit per unit of x, so a ray at x = 0.5 meets it at z = -4.0858.
        turned.transform.Rotation = MathX.Euler(0, 45, 0);
        var scaled = Sphere("scaled", new Vector3(0, 5, 0), 0.5f, layer: 12);
        // Scale multiplies the radius: 0.5 becomes 1, and the underside sits at y = 4.
        scaled.transform.LocalScale = new Vector3(2, 2, 2);
        // The only shape below the origin, so any hit on a downward ray from there would mean a
        // disabled collider was counted.
        Sphere("disabled", new Vector3(0, -5, 0), 1f).Enabled = false;
        var lying = At("lying", new Vector3(0, 0, 20)).AddComponent<CapsuleCollider>();
        lying.Direction = CapsuleDirection.X;
        lying.Height = 4f;
        // The centre offset lifts the capsule to y = 1, and its 4 units along x end at x = 2, one
        // unit from a ray that starts at x = 3.
        lying.Center = new Vector3(0, 1, 0);
    }

    /// <summary>
    /// Columns are label, origin, direction, maximum distance, layer mask, trigger handling,
    /// expected collider, distance and normal. A null collider means a miss, and the last two
    /// values are then not checked. In the "starting inside a box" row the length of 1.5 reaches
    /// the exit face at x = 6 but not "far" at x = 8, so only a hit from within could be reported.
    /// In the slanted row the ray drops 2 units while moving 1 along z, which gives √5 = 2.2361.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, QueryTriggerInteraction, string?, float, Vector3> Rays => new()
    {
        { "nearest solid; the trigger before it is passed", Vector3.Zero, Vector3.UnitX, Inf, All, QueryTriggerInteraction.UseGlobal, "box", 4f, -Vector3.UnitX },
        { "the trigger when asked for", Vector3.Zero, Vector3.UnitX, Inf, All, QueryTriggerInteraction.Collide, "zone", 2f, -Vector3.UnitX },
        { "a long direction is normalised", Vector3.Zero, new Vector3(3, 0, 0), Inf, All, QueryTriggerInteraction.UseGlobal, "box", 4f, -Vector3.UnitX },
        { "too short", Vector3.Zero, Vector3.UnitX, 3.9f, All, QueryTriggerInteraction.UseGlobal, null, 0f, default },
        { "just long enough", Vector3.Zero, Vector3.UnitX, 4.01f, All, QueryTriggerInteraction.UseGlobal, "box", 4f, -Vector3.UnitX },
        { "masked out layer", Vector3.Zero, Vector3.UnitX, Inf, ~(1 << 8), QueryTriggerInteraction.UseGlobal, null, 0f, default },
        { "empty mask", Vector3.Zero, Vector3.UnitZ, Inf, 0, QueryTriggerInteraction.UseGlobal, null, 0f, default },
        { "sphere on its layer", Vector3.Zero, Vector3.UnitZ, 5f, 1 << 9, QueryTriggerInteraction.UseGlobal, "sphere", 4f, -Vector3.UnitZ },
        { "capsule side", Vector3.Zero, -Vector3.UnitX, Inf, All, QueryTriggerInteraction.UseGlobal, "capsule", 4.5f, Vector3.UnitX },
        { "capsule end", new Vector3(-5, 5, 0), -Vector3.UnitY, Inf, 1 << 10, QueryTriggerInteraction.UseGlobal, "capsule", 3.5f, Vector3.UnitY },
        { "capsule along x, raised by its centre", new Vector3(3, 1, 20), -Vector3.UnitX, Inf, All, QueryTriggerInteraction.UseGlobal, "lying", 1f, Vector3.UnitX },
        { "turned box", new Vector3(0.5f, 0, 0), -Vector3.UnitZ, Inf, All, QueryTriggerInteraction.UseGlobal, "turned", 4.0858f, new Vector3(0.7071f, 0, 0.7071f) },
        { "scaled sphere", Vector3.Zero, Vector3.UnitY, Inf, All, QueryTriggerInteraction.UseGlobal, "scaled", 4f, -Vector3.UnitY },
        { "starting inside a box", new Vector3(5, 0, 0), Vector3.UnitX, 1.5f, All, QueryTriggerInteraction.UseGlobal, null, 0f, default },
        { "disabled collider", Vector3.Zero, -Vector3.UnitY, Inf, All, QueryTriggerInteraction.UseGlobal, null, 0f, default },
        { "zero direction", Vector3.Zero, Vector3.Zero, Inf, All, QueryTriggerInteraction.UseGlobal, null, 0f, default },
        { "slanted down onto a box top", new Vector3(5, 3, -1), new Vector3(0, -2, 1), Inf, All, QueryTriggerInteraction.UseGlobal, "box", 2.2361f, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_casts_find_the_nearest_hit_within_length_and_mask(string what, Vector3 origin, Vector3 direction, float maxDistance, int mask,
        QueryTriggerInteraction triggers, string? expected, float distance, Vector3 normal)
    {
        BuildShapes();

        bool found = PhysicsApi.Raycast(origin, direction, out var hit, maxDistance, mask, triggers);

        Assert.True(found == (expected is not null), what);
        // A miss has no collider to look at, so the remaining checks apply to hits only.
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"{what}: normal {hit.Normal}");
        // The table holds directions that are not unit length, while distances are in world units,
        // so the direction is normalised before the hit point is worked out.
        var dir = Vector3.Normalize(direction);
        Assert.True(Vector3.Distance(origin + dir * distance, hit.Point) < 1e-3f, $"{what}: point {hit.Point}");
    }

    [Fact]
    public void Ray_casts_for_all_hits_list_them_nearest_first()
    {
        BuildShapes();
        var results = new RaycastHit[8];

        // Starting at x = -10, the near surfaces lie at x = -5.5, 2, 4 and 8, which gives the
        // distances 4.5, 12, 14 and 18.
        int n = PhysicsApi.RaycastNonAlloc(new Vector3(-10, 0, 0), Vector3.UnitX, results, 40f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide);

        Assert.Equal(new[] { "capsule", "zone", "box", "far" }, results.Take(n).Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 4.5f, 12f, 14f, 18f }, results.Take(n).Select(h => MathF.Round(h.Distance, 3)));
        // With the default trigger handling "zone" is passed, and 14.5 stops short of "far" at 18,
        // which leaves "capsule" and "box".
        Assert.Equal(2, PhysicsApi.RaycastNonAlloc(new Vector3(-10, 0, 0), Vector3.UnitX, results, 14.5f));
        // The count is limited by the length of the array, not by the number of colliders on the
        // ray.
        Assert.Equal(1, PhysicsApi.RaycastNonAlloc(new Vector3(-10, 0, 0), Vector3.UnitX, new RaycastHit[1]));
    }

    [Fact]
    public void Sphere_casts_stop_where_the_sphere_first_touches_and_pass_what_they_start_in()
    {
        BuildShapes();

        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit));
        Assert.Equal("box", hit.Collider!.Name);
        // Distance is how far the sphere's centre travels: the face at x = 4 less the radius of
        // 0.5. The hit point below lies on the box's surface, not at that centre.
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), hit.Point) < 1e-3f);

        // Off the ray's line, the sphere still clips the sphere collider's side.
        Assert.True(PhysicsApi.SphereCast(new Vector3(1.2f, 0, 0), 0.5f, Vector3.UnitZ, out hit, 10f, 1 << 9));
        Assert.Equal("sphere", hit.Collider!.Name);
        // Contact comes when the centres are 1 + 0.5 = 1.5 apart. With 1.2 of that sideways, 0.9
        // remains along z, so the cast stops at 4.1.
        Assert.Equal(5f - MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f), hit.Distance, 3);

        Assert.False(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 3.4f));
        Assert.True(PhysicsApi.SphereCast(new Vector3(4.8f, 0, 0), 0.5f, Vector3.UnitX, out hit)); // starts inside "box"
        Assert.Equal("far", hit.Collider!.Name);
    }

    [Fact]
    public void Ray_casts_see_a_move_made_after_the_last_step()
    {
        var box = Box("box", new Vector3(5, 0, 0), Vector3.One);
        Step();
        // No step follows this move, so the queries below must take the new place from the
        // transform themselves: nothing at the old spot, and the near face at 8 - 0.5 = 7.5.
        box.transform.Position = new Vector3(0, 0, 8);

        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(7.5f, hit.Distance, 4);
    }

    [Fact]
    public void The_grid_walk_finds_what_testing_every_collider_finds()
    {
        // The fixed seed makes each run build the same scene and rays. Adding, removing or
        // reordering a call to R changes everything drawn after it.
        var random = new Random(7);
        var all = new List<Collider>();
        float R() => (float)(random.NextDouble() * 2 - 1);
        for (int i = 0; i < 400; i++)
        {
            var position = new Vector3(R() * 40, R() * 6, R() * 40);
            Collider c = (i % 3) switch
            {
                0 => Box("b" + i, position, new Vector3(0.5f + Math.Abs(R()) * 3, 0.5f + Math.Abs(R()), 0.5f + Math.Abs(R()) * 3)),
                1 => Sphere("s" + i, position, 0.3f + Math.Abs(R())),
                _ => At("c" + i, position).AddComponent<CapsuleCollider>(),
            };
            c.transform.Rotation = MathX.Euler(R() * 180, R() * 180, R() * 180);
            all.Add(c);
        }
        // One that spans many cells, so the list of oversized colliders is used too.
        all.Add(Box("floor", new Vector3(0, -8, 0), new Vector3(200, 1, 200)));

        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(R() * 50, R() * 10, R() * 50);
            // Left at whatever length comes out, so both sides have to normalise it. Halving y
            // keeps the rays flat enough to cross the wide, low band of colliders.
            var direction = new Vector3(R(), R() * 0.5f, R());
            // Alternates a limited ray with an endless one, so that both ways of ending the search
            // are compared.
            float length = i % 2 == 0 ? 30f : Inf;

            bool found = World.Raycast(origin, direction, out var hit, length);

            Collider? best = null;
            float bestDistance = float.PositiveInfinity;
            // The reference answer asks each collider directly and keeps the smallest distance,
            // without using the world's lookup.
            foreach (var c in all)
                if (c.Raycast(origin, direction, out var h, length) && h.Distance < bestDistance)
                {
                    best = c;
                    bestDistance = h.Distance;
                }
            Assert.True((best is not null) == found, $"ray {i}: world {hit.Collider?.Name} at {hit.Distance}, brute {best?.Name}");
            if (best is null) continue;
            // Compares distances, not colliders, so two surfaces at nearly the same distance may
            // be reported either way round.
            Assert.Equal(bestDistance, hit.Distance, 3);
        }
    }

    [Fact]
    public void Overlap_queries_list_colliders_in_creation_order_with_mask_and_triggers()
    {
        var a = Box("a", new Vector3(1, 0, 0), Vector3.One);
        var zone = Box("zone", Vector3.Zero, Vector3.One, trigger: true);
        var b = Sphere("b", new Vector3(-1.2f, 0, 0), 0.5f, layer: 8);
        Sphere("away", new Vector3(5, 0, 0), 0.5f);
        var capsule = At("capsule", new Vector3(0, 0, 1.3f)).AddComponent<CapsuleCollider>();

        // Creation order is a, zone, b, away, capsule. The trigger is skipped by default, and
        // "away" begins 4.5 units out, beyond the radius of 1.
        Assert.Equal(new Collider[] { a, b, capsule }, PhysicsApi.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal(new Collider[] { a, zone, b, capsule }, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(new Collider[] { b }, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, 1 << 8));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(0, 3, 0), 1f));

        // A thin box turned 45°: reaches the sphere on the diagonal, misses the box beside it.
        var turned = PhysicsApi.OverlapBox(new Vector3(-0.5f, 0, 0.5f), new Vector3(0.1f, 0.1f, 1f), MathX.Euler(0, 45, 0));
        // "zone" has an edge running through the centre of this query box and is missing only
        // because it is a trigger.
        Assert.Equal(new Collider[] { b, capsule }, turned);

        var results = new Collider[1];
        // One slot takes one result even though three colliders overlap, and it holds the first
        // one created.
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 1f, results));
        Assert.Same(a, results[0]);
        // The sphere reaches down to y = 0.4, just below the top of "a" at 0.5.
        Assert.True(PhysicsApi.CheckSphere(new Vector3(1, 0.9f, 0), 0.5f));
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        // The name is set through a static call, not on this test's host, so take care that no
        // other test depends on layer 23.
        LayerMask.SetLayerName(23, "QueryTestTiles");
        Assert.Equal(23, LayerMask.NameToLayer("QueryTestTiles"));
        // "Default" is layer 0 and gives bit value 1. The unknown name must add nothing: shifting
        // by its index of -1 would set bit 31 in C#.
        Assert.Equal((1 << 23) | 1, LayerMask.GetMask("QueryTestTiles", "Default", "No Such Layer"));
        Assert.Equal("QueryTestTiles", LayerMask.LayerToName(23));
        // 512 is 1 << 9, so the mask holds layer 9 alone.
        LayerMask mask = 512;
        Assert.True(mask.Contains(9));
        Assert.False(mask.Contains(8));
        // Not every layer can be named by the caller: 3 is refused where 23 was accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(3, "Mine"));
    }
}
