/*
 * Plays level 1 by dragging in one assembled game, disposes it, then boots a second game on the
 * same save folder and compares where its tutorial stands. The folder carries the progress across,
 * so the second run has to rebuild its step, line and machine from what was saved. The first
 * game's using block must close before the second game is made. WalkTo and Tutorial take the game
 * as an argument because each run has its own input, level and controller.
 */
using System.Numerics;
using Morvek.Tutorial;
using Orrery.Platform;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Tests.Assembly;
using Terravale.Tests.Persistence.SceneSaver;
using Terravale.Tile;
using Terravale.Tutorial;

namespace Terravale.Tests.Tutorial;

/// <summary>The shipped level 1 played through its first steps, then quit and started again on the same data folder.</summary>
public sealed class TutorialRestartTests
{
    /// <summary>
    /// Re-aims the drag until the distance over the ground, height ignored, is within reach. An
    /// offset of (3, 0, 4) normalises to (0.6, 0.8), so the drag goes to (660, 1060).
    /// </summary>
    static void WalkTo(AssembledGame game, Vector3 target, float reach)
    {
        var centre = new Vector2(540, 900);
        game.Input.PressAt(centre);
        game.Host.RunUntil(() =>
        {
            var d = target - game.Level.Player.transform.Position;
            var flat = new Vector2(d.X, d.Z);
            // Tested before the normalising below, which would give NaN for a zero offset.
            if (flat.Length() <= reach) return true;
            game.Input.DragTo(centre + Vector2.Normalize(flat) * 200f);
            return false;
        }, 60 * 10, $"the character reaching {target}");
        game.Input.Release();
    }

    static TutorialController Tutorial(AssembledGame game) => game.Find<TutorialController>();

    [Fact]
    public void A_machine_already_used_is_not_asked_for_again_after_a_restart()
    {
        using var folder = new SaveFolder();
        using (var first = new AssembledGame(folder))
        {
            first.Boot();
            var tutorial = Tutorial(first);
            var tile = ((TutorialStepResourceCut)tutorial.tutorialSteps[0]).tile;
            // Read before any walking, since the machine's pad is found by its offset from here.
            var start = first.Level.Player.transform.Position;
            foreach (var node in tile.transform.Parent!.GetComponentsInChildren<Terravale.Resource.ResourceBase>(true))
            {
                WalkTo(first, node.transform.Position, 1.1f);
                first.Host.RunUntil(() => !node.HasRemaining(), 60 * 10, "a tree falling");
            }
            // Gives the cut wood time to land in storage, as the machine is fed from there.
            first.Host.RunSeconds(1.5f);
            // Onto the machine's pad, the tile above the start, until it has paid out.
            WalkTo(first, start + new Vector3(0, 0, 2f), 0.3f);
            first.Host.RunUntil(() => tutorial.StepIndex == 2, 60 * 5, "the machine paying out");
            // The step moves on at the payout, before the planks have to be in storage.
            first.Host.RunSeconds(1f);
            Assert.True(first.Level.Storage.Resources.TryGetValue(ResourceKinds.Plank, out var planks) && planks >= 1f);
            Assert.Equal(LevelTutorial.PadReadyLine, tutorial.GetComponent<TutorialUI>()!.dialogueText.Value);
        }

        using var second = new AssembledGame(folder);
        second.Boot();
        var resumed = Tutorial(second);
        // Pending means cut but not yet fed, so the tutorial should resume at the pad step, index
        // 2, and not at the machine.
        Assert.Equal(TileConvertibleBase.TileState.Pending, ((TutorialStepResourceCut)resumed.tutorialSteps[0]).tile.GetTileState);
        Assert.Equal(2, resumed.StepIndex);
        Assert.Equal(LevelTutorial.PadReadyLine, resumed.GetComponent<TutorialUI>()!.dialogueText.Value);
        Assert.True(second.Level.Converter!.gameObject.ActiveInHierarchy);
        Assert.Empty(second.Log.MessagesAt(LogLevel.Error));
    }
}
