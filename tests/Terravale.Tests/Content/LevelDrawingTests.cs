/*
 * Boots the assembled game and checks which renderers the batcher hands over for drawing, singly
 * or in batches. Frame is the common step: it advances the game, lets the batcher decide, and
 * fails unless each drawable renderer appears exactly once. The tests call Boot first, then run
 * Frame once to see the opening state, or more than SettleFrames times to see the settled one.
 */
using Orrery.Rendering;
using Terravale.Content.Levels;
using Terravale.Tests.Assembly;
using Terravale.Tile;
using Terravale.Tutorial;

namespace Terravale.Tests.Content;

/// <summary>What the backend is told to draw in a shipped level, reached the way a player reaches it.</summary>
public sealed class LevelDrawingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test boots and disposes
    /// its own game.
    /// </summary>
    readonly AssembledGame game = new();

    public void Dispose() => game.Dispose();

    RenderBatcher Batcher => game.Host.GetModule<RenderModule>().Batcher;

    /// <summary>One frame and the batcher's decision: every running renderer with triangles drawn exactly once.</summary>
    void Frame()
    {
        // The step comes first so that the batcher decides on what this frame changed.
        game.Host.Step();
        Batcher.Update();
        // Keyed by identity, so two renderers are never counted as one however they define
        // equality.
        var counts = new Dictionary<MeshRenderer, int>(ReferenceEqualityComparer.Instance);
        foreach (var r in Batcher.Singles) counts[r] = counts.GetValueOrDefault(r) + 1;
        foreach (var b in Batcher.Batches)
        foreach (var r in b.Members)
            counts[r] = counts.GetValueOrDefault(r) + 1;
        foreach (var r in game.Host.GetModule<RenderModule>().Renderers)
        {
            bool drawable = r.Mesh is { TriangleCount: > 0 };
            // A renderer without a mesh or without triangles must be drawn zero times, so both a
            // missing and a needless draw fail here.
            Assert.True(counts.GetValueOrDefault(r) == (drawable ? 1 : 0), $"{r.gameObject.Name} under {r.transform.Parent?.gameObject.Name} is drawn {counts.GetValueOrDefault(r)} times");
            // Striking off each running renderer leaves only those the batcher still holds
            // although the module no longer lists them.
            counts.Remove(r);
        }
        Assert.True(counts.Count == 0, $"{counts.Count} stopped renderers are still drawn");
    }

    static MeshRenderer SurfaceOf(TileParent tile) => tile.transform.Find("Surface")!.gameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void Every_tile_of_a_fresh_level_one_is_drawn_from_the_first_frame_and_settles_into_batches()
    {
        game.Boot();
        Assert.Equal("1", game.Active.Name);
        var tiles = new List<TileParent>();
        // Inactive tiles are included so that the count can match the map; whether each one is
        // shown is checked separately after the first frame.
        game.Active.FindComponents(tiles, includeInactive: true);
        var map = game.Level.Map;
        int mapTiles = 0;
        for (int row = 0; row < map.Rows; row++)
        for (int column = 0; column < map.Columns; column++)
            if (map[row, column] != LevelMap.Empty) mapTiles++;
        Assert.Equal(mapTiles, tiles.Count);
        Frame();
        foreach (var tile in tiles)
            Assert.True(SurfaceOf(tile).IsActiveAndEnabled, $"{tile.gameObject.Name} is not shown");
        // Runs past the settling time with two frames to spare, and each Frame call repeats the
        // exactly-once check on the way.
        for (int i = 0; i < RenderBatcher.SettleFrames + 2; i++) Frame();
        foreach (var tile in tiles)
            Assert.True(RenderBatcher.BatchOf(SurfaceOf(tile)) is not null, $"{tile.gameObject.Name} is not batched");
    }

    [Fact]
    public void A_fresh_level_one_is_batched_in_its_first_drawn_frame_but_for_what_moves_from_the_start()
    {
        // A level that waited to settle rebuilt every batch in one frame half a second into play.
        game.Boot();
        // A single frame only: running more would let late batching pass unnoticed.
        Frame();
        var character = game.Level.Player.transform;
        var arrow = game.Find<GoalPointer>().arrow;
        int batched = 0;
        foreach (var r in game.Host.GetModule<RenderModule>().Renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { TriangleCount: > 0 }) continue;
            bool moves = r.transform.IsChildOf(character) || r.transform.IsChildOf(arrow);
            bool inBatch = RenderBatcher.BatchOf(r) is not null;
            // Works in both directions: a still renderer left out of a batch fails, and so does a
            // moving one put into a batch.
            Assert.True(inBatch != moves, $"{r.gameObject.Name} under {r.transform.Parent?.gameObject.Name} is {(inBatch ? "batched" : "drawn on its own")}");
            if (inBatch) batched++;
        }
        // Guards against a pass on a nearly empty scene, where the loop would have little to
        // check.
        Assert.True(batched > 20, $"only {batched} renderers batched");
    }

    [Fact]
    public void A_tile_turning_green_moves_from_the_barren_batch_to_the_green_one_and_is_drawn_once_throughout()
    {
        game.Boot();
        for (int i = 0; i < RenderBatcher.SettleFrames + 2; i++) Frame();
        // A plain tile: a conditioned one wears its own look until the others are green.
        var tile = game.Level.Tiles.Tiles.First(t => t is TileConvertible);
        // This renderer sits on the tile's own object, not on the "Surface" child that SurfaceOf
        // looks up.
        var surface = tile.gameObject.GetComponent<MeshRenderer>()!;
        // The batch is kept so that its members can be checked again once the tile has left it.
        var barren = RenderBatcher.BatchOf(surface)!;
        Assert.Same(LevelBuilder.Barren, barren.Key.Material);

        // Raises the pad's event directly, so nothing has to be carried to the pad. The frames
        // after it also prove that the tile is neither lost nor drawn twice during the change.
        tile.trigger.onTriggerSatisfied?.Invoke();
        for (int i = 0; i < RenderBatcher.SettleFrames + 2; i++) Frame();
        Assert.DoesNotContain(surface, barren.Members);
        // If the surface is in no batch the result is null, which fails the comparison as well.
        Assert.Same(LevelBuilder.Green, RenderBatcher.BatchOf(surface)?.Key.Material);
    }

    [Fact]
    public void The_level_camera_keeps_everything_on_screen_near_the_character()
    {
        game.Boot();
        for (int i = 0; i < RenderBatcher.SettleFrames + 2; i++) Frame();
        var module = game.Host.GetModule<RenderModule>();
        var camera = module.MainCamera!;
        var bend = module.Bend!;
        // Cull works out the visible lists for this camera, so it has to run before they are read
        // below.
        Batcher.Cull(camera);
        // Batches are kept or dropped whole, so every member of a visible batch counts as kept.
        var kept = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var b in Batcher.VisibleBatches)
        foreach (var r in b.Members)
            kept.Add(r);
        foreach (var v in Batcher.VisibleSingles) kept.Add(v.Renderer);

        int checkedOnes = 0;
        foreach (var r in module.Renderers)
        {
            if (r.Mesh is not { TriangleCount: > 0 }) continue;
            var at = r.transform.Position;
            var flat = new System.Numerics.Vector2(at.X - bend.PivotPosition.X, at.Z - bend.PivotPosition.Z);
            // Distance is measured along the ground from the bend's pivot, ignoring height; beyond
            // 8 units nothing is checked.
            if (flat.Length() > 8f) continue;
            // The bent position is projected, not the flat one. Only the renderer's origin is
            // tested, so one whose edge alone reaches the screen is skipped.
            var s = camera.WorldToScreenPoint(bend.GetBentPosition(at));
            if (s.Z <= 0 || s.X < 0 || s.X > camera.PixelWidth || s.Y < 0 || s.Y > camera.PixelHeight) continue;
            checkedOnes++;
            Assert.True(kept.Contains(r), $"{r.gameObject.Name} under {r.transform.Parent?.gameObject.Name} is on screen but culled");
        }
        // Without a minimum, a wrong projection that skipped everything would pass.
        Assert.True(checkedOnes > 20, $"only {checkedOnes} renderers on screen near the character");
        Assert.True(Batcher.VisibleBatches.Count > 1);
    }
}
