/*
 * Checks which batches and single renderers the RenderBatcher keeps for a camera above a world
 * bent around a sphere. The constructor sets up the camera and the bend, Thing places meshes, and
 * Settle runs frames until they are batched and then culls. The first test compares the culling
 * with CouldSee, a separate geometric check made vertex by vertex. The second checks that distant
 * meshes switch to their plainer version, both while drawn singly and once batched.
 */
using System.Numerics;
using Orrery.Bending;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

/// <summary>What the batcher keeps for a camera over a bent planet: all it may see, and little else.</summary>
public sealed class CullingTests : HostTest
{
    const float Radius = 14f;
    /// <summary>
    /// Shared by all the tiles, so the test can walk these vertices for every batch member.
    /// </summary>
    static readonly Mesh Box = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One, Color.White).Build("box");
    readonly Material look = new("Look");
    readonly Camera camera;
    readonly WorldBendController bend;

    RenderModule Module => Host.GetModule<RenderModule>();

    public CullingTests()
    {
        var eye = new GameObject("Camera").AddComponent<Camera>();
        eye.FieldOfView = 52f;
        eye.transform.Position = new Vector3(0, 11.5f, -8.5f);
        eye.transform.Rotation = MathX.LookRotation(new Vector3(0, 0, 2.2f) - eye.transform.Position, Vector3.UnitY);
        camera = eye;
        bend = new GameObject("Bend").AddComponent<WorldBendController>();
        bend.Radius = Radius;
    }

    /// <summary>
    /// Every thing shares one material, so differing materials cannot split the batches. The
    /// position is set before the renderer is added.
    /// </summary>
    MeshRenderer Thing(Vector3 at, Mesh mesh)
    {
        var go = new GameObject("Thing");
        go.transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = look;
        return r;
    }

    void Settle()
    {
        // Runs SettleFrames + 1 rounds, since renderers are drawn singly until they have settled.
        // The batcher is updated after each step, and culling comes last so that it sees the
        // finished batches.
        for (int i = 0; i <= RenderBatcher.SettleFrames; i++)
        {
            Host.Step();
            Module.Batcher.Update();
        }
        Module.Batcher.Cull(camera);
    }

    /// <summary>Whether the camera could see the bent vertex: on screen, in range, and not behind the planet's floor.</summary>
    bool CouldSee(Vector3 flat)
    {
        // Meshes keep flat positions and the bend is applied for drawing, so the vertex must be
        // bent before it is projected.
        var p = WorldBend.Position(flat, bend.PivotPosition, Radius);
        var s = camera.WorldToScreenPoint(p);
        if (s.Z < camera.NearClipPlane || s.Z > camera.FarClipPlane || s.X < 0 || s.X > camera.PixelWidth || s.Y < 0 || s.Y > camera.PixelHeight) return false;
        // The segment from the eye meets the floor's sphere before the vertex: hidden.
        var o = bend.PivotPosition - new Vector3(0, Radius, 0);
        // The sphere's centre lies one radius below the pivot. The floor that hides things is
        // smaller than the planet by HorizonDepth, so vertices at ground level do not hide
        // themselves.
        float floor = Radius - Module.HorizonDepth;
        var eye = camera.transform.Position;
        var d = p - eye;
        float len = d.Length();
        d /= len;
        float b = Vector3.Dot(eye - o, d);
        // With d of unit length, the distances t at which the ray meets the floor solve t² + 2bt +
        // c = 0, so b is half the usual linear factor and disc a quarter of the usual
        // discriminant. A negative disc means the ray misses the floor.
        float c = (eye - o).LengthSquared() - floor * floor;
        float disc = b * b - c;
        if (disc < 0) return true;
        // The smaller root is where the ray enters the sphere. It hides the vertex only if it lies
        // ahead of the eye and nearer than the vertex.
        float t = -b - MathF.Sqrt(disc);
        return !(t > 0 && t < len);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f, 10f)]
    [InlineData(-20f, -14f)]
    public void A_culled_batch_has_no_vertex_the_camera_could_see_and_the_far_side_of_the_planet_is_culled(float pivotX, float pivotZ)
    {
        var pivot = new GameObject("Pivot").transform;
        pivot.Position = new Vector3(pivotX, 0, pivotZ);
        bend.Pivot = pivot;
        // The camera moves along with the pivot, so each case has the same view of the planet and
        // the same limits can apply.
        camera.transform.Position += pivot.Position;
        // From -40 to 40 in steps of 2 makes 41 by 41 boxes, enough to reach round the planet well
        // beyond the camera's view.
        for (int x = -40; x <= 40; x += 2)
        for (int z = -40; z <= 40; z += 2)
            Thing(new Vector3(x, 0, z) + pivot.Position, Box);
        Settle();
        var visible = Module.Batcher.VisibleBatches;
        int culled = 0, behind = 0;
        foreach (var batch in Module.Batcher.Batches)
        {
            // Batches without members have no vertices to judge, so they count neither as kept nor
            // as culled.
            if (batch.Members.Count == 0 || visible.Contains(batch)) continue;
            culled++;
            bool onScreen = false;
            foreach (var r in batch.Members)
            {
                var world = r.transform.LocalToWorldMatrix;
                foreach (var v in Box.Vertices)
                {
                    var flat = Vector3.Transform(v, world);
                    // One visible vertex is enough to make culling the batch wrong. Keeping too
                    // much is caught only by the counts at the end.
                    Assert.False(CouldSee(flat), $"the batch at cell {batch.Key.CellX},{batch.Key.CellZ} is culled, yet its vertex {flat} shows");
                    var s = camera.WorldToScreenPoint(WorldBend.Position(flat, bend.PivotPosition, Radius));
                    // Looks at the screen position alone and ignores the planet, so a culled batch
                    // that passes would have fallen on screen.
                    onScreen |= s.Z > 0 && s.X >= 0 && s.X <= camera.PixelWidth && s.Y >= 0 && s.Y <= camera.PixelHeight;
                }
            }
            if (onScreen) behind++;
        }
        // Of 121 cells the camera sees a handful; some of the rest would fall on screen but lie behind the planet.
        Assert.True(visible.Count > 0 && visible.Count < 40, $"{visible.Count} batches kept");
        Assert.True(culled > 80, $"{culled} batches culled");
        // Guards against a pass by view bounds alone: at least one batch must be culled although
        // it projects onto the screen.
        Assert.True(behind > 0, "nothing was culled for lying behind the planet");
    }

    [Fact]
    public void A_distant_mesh_with_a_plainer_version_draws_that_one_alone_and_in_its_batch()
    {
        var plain = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One, Color.White).Build("plain");
        // The extra blob gives this mesh different geometry from the plain one, and the two are
        // separate objects, so the checks can tell which was chosen.
        var detailed = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One, Color.White).Blob(new Vector3(0, 1.2f, 0), new Vector3(0.4f), Color.White).Build("detailed");
        detailed.Lod = plain;
        // From the eye at (0, 11.5, -8.5) the flat distance to z = 2 is about 15.6 and to z = 14
        // about 25.3, so the limit of 16 falls between the two.
        Module.LodDistance = 16f;
        var near = Thing(new Vector3(0, 0, 2), detailed);
        var far = Thing(new Vector3(0, 0, 14), detailed);
        // A single step is too few for batching, so both things are still found among the singles,
        // each paired with the mesh chosen for it.
        Host.Step();
        Module.Batcher.Update();
        Module.Batcher.Cull(camera);
        var singles = Module.Batcher.VisibleSingles;
        Assert.Contains(new VisibleRenderer(near, detailed), singles);
        Assert.Contains(new VisibleRenderer(far, plain), singles);

        // Once settled, the choice is made per batch: Far tells which side of the limit it is on,
        // and HasLod that it has a plainer version to draw.
        Settle();
        Assert.False(RenderBatcher.BatchOf(near)!.Far);
        Assert.True(RenderBatcher.BatchOf(far)!.Far);
        Assert.True(RenderBatcher.BatchOf(far)!.HasLod);
    }
}
