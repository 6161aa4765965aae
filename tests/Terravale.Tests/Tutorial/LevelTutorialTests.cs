using System.Numerics;
using Morvek.Tutorial;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Platform;
using Orrery.Scenes;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Tile;
using Terravale.Tutorial;

namespace Terravale.Tests.Tutorial;

/// <summary>The shipped level 1, whose map asks for the tutorial, played by dragging the character.</summary>
public class LevelTutorialTests : IDisposable
{
    readonly HeadlessHost host;
    readonly CaptureLogSink log;
    readonly ScriptedInput input = new(1080, 1920);
    Level? level;
    TutorialController? controller;

    public LevelTutorialTests()
    {
        var scenes = new SceneRegistry();
        LevelScenes.Register(scenes);
        // Level 1 as it would be if a tile's pad showed only at the third clearing.
        var thrice = LevelMap.Parse(LevelMap.ReadBuiltIn(1)!.Replace("respawnTimes: 1", "respawnTimes: 3"), "1");
        scenes.Add("1 thrice", _ => LevelBuilder.BuildGame(thrice));
        host = HeadlessHost.ForTests(out log, options: new GameHostOptions { Scenes = scenes });
        host.GetModule<InputModule>().Source = input;
        host.Scenes.LoadScene("1");
        host.RunFrames(3);
        level = LevelScenes.Of(host);
        controller = host.Scenes.ActiveScene.FindFirstComponent<TutorialController>(true);
    }

    public void Dispose() => host.Dispose();

    TutorialUI Ui => controller!.GetComponent<TutorialUI>()!;

    TileConvertibleBase First => ((TutorialStepResourceCut)controller!.tutorialSteps[0]).tile;

    /// <summary>Drags toward <paramref name="target"/> (screen right is +x, up is +z) until the character is within <paramref name="reach"/>.</summary>
    void WalkTo(Vector3 target, float reach)
    {
        var centre = new Vector2(540, 900);
        input.PressAt(centre);
        host.RunUntil(() =>
        {
            var d = target - level!.Player.transform.Position;
            var flat = new Vector2(d.X, d.Z);
            if (flat.Length() <= reach) return true;
            input.DragTo(centre + Vector2.Normalize(flat) * 200f);
            return false;
        }, 60 * 10, $"the character reaching {target}");
        input.Release();
    }

    [Fact]
    public void Level_one_opens_with_the_nearest_trees_and_the_first_line_with_every_tile_standing_and_the_converter_hidden()
    {
        Assert.Empty(log.MessagesAt(LogLevel.Error));
        Assert.NotNull(controller);
        Assert.Equal(LevelTutorial.CutLine, Ui.dialogueText.Value);
        Assert.True(Ui.dialogueView.IsVisible);
        // An overlay canvas below another object is never fitted to the screen, and so never seen.
        Assert.Null(Ui.dialogueView.GetComponentInParent<Canvas>()!.transform.Parent);
        var start = level!.Player.transform.Position;
        // The trees a tile ahead and a tile to the right of the start.
        Assert.True(Vector3.Distance(First.transform.Parent!.Position, start + new Vector3(2, 0, 2)) < 0.1f);
        Assert.Same(ResourceKinds.Wood, First.trigger.requiredResource);
        Assert.False(level.Converter!.gameObject.ActiveInHierarchy);
        Assert.All(level.Tiles.Tiles, tile => Assert.True(tile.gameObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_character_cuts_the_trees_and_feeds_the_risen_converter()
    {
        var start = level!.Player.transform.Position;
        // To each tree of the tile in turn, standing by it until it falls.
        foreach (var node in First.transform.Parent!.GetComponentsInChildren<Terravale.Resource.ResourceBase>(true))
        {
            WalkTo(node.transform.Position, 1.1f);
            host.RunUntil(() => !node.HasRemaining(), 60 * 10, "a tree falling");
        }
        Assert.Equal(1, controller!.StepIndex);
        Assert.Equal(LevelTutorial.ConvertResourceLine, Ui.dialogueText.Value);
        Assert.True(level.Converter!.gameObject.ActiveInHierarchy);
        host.RunSeconds(1.5f);
        Assert.True(level.Storage.Resources[ResourceKinds.Wood] >= 2f);

        // Onto the converter's pad, the tile above the start.
        WalkTo(start + new Vector3(0, 0, 2f), 0.3f);
        host.RunUntil(() => controller!.StepIndex == 2, 60 * 5, "the converter paying out");
        // One clearing shows a pad in level 1: by the payout it stands where the trees were.
        Assert.Equal(LevelTutorial.PadReadyLine, Ui.dialogueText.Value);
        Assert.True(First.trigger.gameObject.ActiveInHierarchy);
        host.RunSeconds(1f);
        Assert.True(level.Storage.Resources.TryGetValue(ResourceKinds.Plank, out var planks) && planks >= 1f, $"planks {planks}");
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void The_machine_s_sign_rises_out_of_the_ground_with_the_machine()
    {
        var root = level!.Converter!.transform.Root;
        foreach (var node in First.transform.Parent!.GetComponentsInChildren<Terravale.Resource.ResourceBase>(true))
            node.Hit(node.resourceData.unitsPerResource / (float)node.resourceData.unitReductionPerHit);
        Assert.Equal(1, controller!.StepIndex);
        var sign = root.GetComponentsInChildren<_Project.Scripts._Project.Generic.TransformStaticPositionCurve>(true)
            .Single(p => p.gameObject.Name.StartsWith("Machine Sign", StringComparison.Ordinal));

        // Still under the ground at first: no sign shows through it.
        host.Step();
        var board = sign.transform.GetChild(0).gameObject;
        Assert.True(sign.PinnedPosition.Y < 0f);
        Assert.False(board.ActiveInHierarchy);
        host.RunSeconds(0.3f);
        float rootBelow = -root.Position.Y;
        Assert.True(rootBelow > 1f, $"the machine is {rootBelow} under the ground a moment into its rise");
        var midRise = sign.PinnedPosition;
        host.RunSeconds(1f);
        Assert.True(MathF.Abs(root.Position.Y) < 1e-3f, $"the machine ends at {root.Position.Y}");
        // As far below its own last place as the machine was below the ground: it came up with the machine.
        Assert.InRange(sign.PinnedPosition.Y - midRise.Y, rootBelow - 0.01f, rootBelow + 0.01f);
        Assert.InRange(Vector3.Distance(sign.PinnedPosition, root.Position), 2f, 3f);
        Assert.True(board.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(TileConvertibleBase.TileState.Pending, 1, false)]
    [InlineData(TileConvertibleBase.TileState.Converted, 3, true)]
    public void A_level_resumed_past_the_cut_tile_shows_what_the_tiles_have_reached(TileConvertibleBase.TileState state, int step, bool othersNext)
    {
        var first = First;
        first.SetTileData(new TileConvertibleBase.TileData(state, 3));
        // Leaving and opening the scene again keeps the tiles, as quitting and coming back does.
        host.Scenes.LoadScene("1");
        host.RunFrames(3);
        level = LevelScenes.Of(host);
        controller = host.Scenes.ActiveScene.FindFirstComponent<TutorialController>(true);
        var resumed = First;

        Assert.Equal(state, resumed.GetTileState);
        Assert.Equal(step, controller!.StepIndex);
        Assert.Equal(othersNext ? LevelTutorial.ConvertOthersLine : LevelTutorial.ConvertResourceLine, Ui.dialogueText.Value);
        Assert.True(level!.Converter!.gameObject.ActiveInHierarchy);
        Assert.All(level.Tiles.Tiles, tile => Assert.True(tile.gameObject.ActiveInHierarchy));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData("1", LevelTutorial.PadReadyLine)]
    [InlineData("1 thrice", LevelTutorial.ConvertTileLine)]
    public void After_the_payout_the_line_sends_the_player_to_cut_on_only_while_the_pad_needs_more_clearings(string scene, string line)
    {
        host.Scenes.LoadScene(scene);
        host.RunFrames(3);
        controller = host.Scenes.ActiveScene.FindFirstComponent<TutorialController>(true);
        controller!.CompleteThrough(1);
        host.Step();
        Assert.Equal(line, Ui.dialogueText.Value);
    }
}
