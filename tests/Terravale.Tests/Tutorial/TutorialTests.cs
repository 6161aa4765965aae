using System.Numerics;
using Morvek.Tutorial;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Planet;
using Terravale.Resource;
using Terravale.Tests.Planet;
using Terravale.Tile;
using Terravale.Tutorial;

namespace Terravale.Tests.Tutorial;

public class TutorialTests : PlanetTest
{
    readonly ResourceData wood = Kind(1);
    readonly ResourceData plank = Kind(3);

    TutorialLevel Level(float converterWants = 2f, List<TileConvertibleBase.TileData>? restore = null)
    {
        var level = new TutorialLevel(Container, Scene, wood, plank, converterWants, restore);
        Host.Step();
        return level;
    }

    /// <summary>Every node of the tile hit as the tool hits it, once each, and their units landed.</summary>
    void Cut(TileConvertibleBase tile)
    {
        foreach (var node in TutorialLevel.NodesOf(tile)) node.Hit(1f);
        Host.RunSeconds(0.6f);
    }

    /// <summary>The character stands on the pad until <paramref name="done"/> holds, then steps off.</summary>
    void Visit(Terravale.Trigger.TriggerBase trigger, Func<bool> done)
    {
        Assert.True(trigger.gameObject.ActiveInHierarchy, $"{trigger.gameObject.Name} is not shown");
        trigger.OnPlayerEnter(Scene.Storage);
        Host.RunUntil(done, 600, $"the visit to {trigger.gameObject.Name}");
        trigger.OnPlayerExit(Scene.Storage);
    }

    /// <summary>The panel shows <paramref name="line"/> and is animating in again from hidden.</summary>
    static void AssertNewLine(TutorialLevel level, string line)
    {
        Assert.Equal(line, level.Line.Value);
        Assert.True(level.View.IsVisible && level.View.IsAnimating, "the panel is not animating in");
        Assert.True(level.View.GetComponent<CanvasGroup>()!.Alpha < 0.5f, "the panel was not hidden first");
    }

    static void AssertRising(Transform t, Vector3 place)
    {
        Assert.True(t.gameObject.ActiveSelf);
        Assert.True(Vector3.Distance(place - 4f * t.Up, t.Position) < 1e-3f, $"{t.gameObject.Name} starts at {t.Position}, not 4 below {place}");
    }

    [Fact]
    public void Cutting_converting_and_delivering_walk_the_steps_and_the_dialogue_to_the_ship()
    {
        var level = Level();
        var converterPlace = level.ConverterRoot.Position;
        var otherRoots = Array.ConvertAll(level.Others, t => t.transform.Parent!);
        var otherPlaces = Array.ConvertAll(otherRoots, t => t.Position);
        AssertNewLine(level, TutorialLevel.CutLine);
        Assert.False(level.ConverterRoot.gameObject.ActiveSelf);
        Assert.All(otherRoots, t => Assert.False(t.gameObject.ActiveSelf));
        Host.RunSeconds(0.5f);
        Assert.False(level.View.IsAnimating);

        // Cut: the watched tile's last node falls.
        var nodes = TutorialLevel.NodesOf(level.First);
        nodes[0].Hit(1f);
        Assert.Equal(TutorialLevel.CutLine, level.Line.Value);
        nodes[1].Hit(1f);
        Assert.Equal(new[] { 0 }, level.Completed);
        AssertNewLine(level, TutorialLevel.ConvertResourceLine);
        AssertRising(level.ConverterRoot, converterPlace);
        Host.RunSeconds(1.05f);
        Assert.True(Vector3.Distance(converterPlace, level.ConverterRoot.Position) < 1e-4f);
        Assert.Equal(2f, Scene.Storage.Resources[wood]);

        // Convert: the first payout moves on.
        level.Converter.OnPlayerEnter(Scene.Storage);
        Host.RunUntil(() => level.Completed.Count == 2, 300, "the converter's payout");
        Assert.Equal(new[] { 0, 1 }, level.Completed);
        AssertNewLine(level, TutorialLevel.ConvertTileLine);
        Host.RunSeconds(0.6f);
        Assert.Equal(2f, Scene.Storage.Resources[plank]);

        // Deliver: the cut tile's pad has been shown by now and takes the planks.
        Visit(level.FirstPad, () => level.Completed.Count == 3);
        Assert.Equal(new[] { 0, 1, 2 }, level.Completed);
        AssertNewLine(level, TutorialLevel.ConvertOthersLine);
        Assert.Equal(TileConvertibleBase.TileState.Converted, level.First.GetTileState);
        for (int i = 0; i < otherRoots.Length; i++) AssertRising(otherRoots[i], otherPlaces[i]);
        Assert.Equal(4, level.Controller.StepIndex + 1);
        Host.RunSeconds(1.05f);
        for (int i = 0; i < otherRoots.Length; i++) Assert.True(Vector3.Distance(otherPlaces[i], otherRoots[i].Position) < 1e-4f);

        // The rest: each revealed tile cut, its pad shown after the delay, and fed.
        var terraformed = 0;
        Bus.Subscribe<PlanetSignals.TerraformCompleteSignal>(() => terraformed++);
        foreach (var tile in level.Others) Cut(tile);
        Host.RunSeconds(2f);
        Visit(level.OtherPads[0], () => level.Others[0].GetTileState == TileConvertibleBase.TileState.Converted);
        Assert.Equal(TutorialLevel.ConvertOthersLine, level.Line.Value);
        Visit(level.OtherPads[1], () => terraformed == 1);
        AssertNewLine(level, TutorialLevel.GoToShipLine);
        Assert.Equal(new[] { 0, 1, 2 }, level.Completed);
        Assert.Equal(1f, level.Manager.Progress);
        Assert.Empty(Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_pad_fed_before_the_converter_paid_out_completes_its_step_as_the_payout_shows_it()
    {
        var level = Level();
        var otherRoots = Array.ConvertAll(level.Others, t => t.transform.Parent!);
        var otherPlaces = Array.ConvertAll(otherRoots, t => t.Position);
        Cut(level.First);
        Host.RunSeconds(2f);
        // Planks from elsewhere: the pad is met while the tutorial still waits for the machine.
        Scene.Storage.GainResource(plank, 2f);
        Visit(level.FirstPad, () => level.First.GetTileState == TileConvertibleBase.TileState.Converted);
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { 0 }, level.Completed);
        Assert.All(otherRoots, t => Assert.False(t.gameObject.ActiveSelf));

        level.Converter.OnPlayerEnter(Scene.Storage);
        Host.RunUntil(() => level.Completed.Count == 3, 300, "the payout and the met pad");
        Assert.Equal(new[] { 0, 1, 2 }, level.Completed);
        Assert.Equal(TutorialLevel.ConvertOthersLine, level.Line.Value);
        for (int i = 0; i < otherRoots.Length; i++) Assert.True(otherRoots[i].gameObject.ActiveSelf);
        Host.RunSeconds(1.05f);
        for (int i = 0; i < otherRoots.Length; i++) Assert.True(Vector3.Distance(otherPlaces[i], otherRoots[i].Position) < 1e-4f);
        Assert.Empty(Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_converter_paying_out_ten_times_in_one_burst_completes_its_step_once()
    {
        var level = Level(converterWants: 30f);
        Cut(level.First);
        Scene.Storage.GainResource(wood, 23f);
        int payouts = 0;
        level.Converter.onConversionComplete += () => payouts++;
        var lines = new List<string>();
        level.Converter.OnPlayerEnter(Scene.Storage);
        Host.RunUntil(() => { if (lines.Count == 0 || lines[^1] != level.Line.Value) lines.Add(level.Line.Value); return payouts == 10; }, 300, "ten payouts");
        Host.RunSeconds(1f);

        Assert.Equal(10, payouts);
        Assert.Equal(new[] { 0, 1 }, level.Completed);
        Assert.Equal(new[] { TutorialLevel.ConvertResourceLine, TutorialLevel.ConvertTileLine }, lines);
        Assert.Null(level.Converter.onConversionComplete!.GetInvocationList().FirstOrDefault(d => d.Target is TutorialStepBase));
        Assert.Equal(25f, Scene.Storage.Resources[plank], 3);
    }

    [Fact]
    public void A_level_restored_green_shows_the_ship_line_from_its_start_and_again_at_every_firing()
    {
        var green = new List<TileConvertibleBase.TileData>();
        for (int i = 0; i < 3; i++) green.Add(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Converted, 1));
        var level = Level(restore: green);

        // Progress is not kept: the tutorial is back at its first step, but the dialogue knows the planet is done.
        Assert.Equal(0, level.Controller.StepIndex);
        AssertNewLine(level, TutorialLevel.GoToShipLine);
        Host.RunSeconds(0.5f);
        Assert.False(level.View.IsAnimating);

        Bus.Fire(new PlanetSignals.TerraformCompleteSignal());
        AssertNewLine(level, TutorialLevel.GoToShipLine);

        // Catching the steps up to the restored tiles raises the rest and keeps the ship line.
        level.Controller.CompleteThrough(2);
        Assert.Equal(new[] { 0, 1, 2 }, level.Completed);
        Assert.Equal(3, level.Controller.StepIndex);
        Assert.All(level.Others, t => Assert.True(t.transform.Parent!.gameObject.ActiveSelf));
        Assert.Equal(TutorialLevel.GoToShipLine, level.Line.Value);
    }

    [Fact]
    public void A_cut_step_switched_off_and_on_listens_to_its_tile_once_and_not_while_off()
    {
        var level = Level();
        int Listeners() => level.First.onResourceComplete?.GetInvocationList().Length ?? 0;
        Assert.Equal(1, Listeners());
        level.CutStep.gameObject.SetActive(false);
        Assert.Equal(0, Listeners());
        level.CutStep.gameObject.SetActive(true);
        level.CutStep.gameObject.SetActive(false);
        level.CutStep.gameObject.SetActive(true);
        Assert.Equal(1, Listeners());

        // The tile's nodes regrow and are cleared again: the step has already counted.
        level.Manager.respawnTimes = 3;
        Cut(level.First);
        Assert.Equal(new[] { 0 }, level.Completed);
        Host.RunSeconds(2.1f);
        Cut(level.First);
        Assert.Equal(2, level.First.ResetTimes);
        Assert.Equal(new[] { 0 }, level.Completed);
        Assert.Equal(1, level.Controller.StepIndex);
        Assert.Equal(TutorialLevel.ConvertResourceLine, level.Line.Value);
    }

    [Fact]
    public void A_rise_step_authored_hidden_still_rises_when_shown_and_stays()
    {
        var root = new GameObject("Tutorial");
        root.SetActive(false);
        var controller = root.AddComponent<TutorialController>();
        var flag = new GameObject("Flag");
        flag.transform.SetParent(root.transform, false);
        flag.transform.Position = new Vector3(2f, 0f, 3f);
        flag.transform.Rotation = Orrery.Mathematics.MathX.Euler(0f, 0f, 30f);
        controller.tutorialSteps.Add(flag.AddComponent<TutorialStepRiseUp>());
        flag.SetActive(false);
        root.SetActive(true);
        Host.Step();

        // Showing wakes the step's object, and so its start, after it has risen.
        AssertRising(flag.transform, new Vector3(2f, 0f, 3f));
        Host.RunSeconds(1.05f);
        Assert.True(flag.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 3f), flag.transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_tutorial_without_steps_says_so_and_the_dialogue_still_opens()
    {
        var root = new GameObject("Tutorial");
        root.SetActive(false);
        var controller = root.AddComponent<TutorialController>();
        var ui = root.AddComponent<TutorialUI>();
        ui.tutorialController = controller;
        ui.pendingResourceCut = TutorialLevel.CutLine;
        var panel = new GameObject("Dialogue");
        panel.transform.SetParent(root.transform, false);
        ui.dialogueView = panel.AddComponent<UIView>();
        ui.dialogueText = panel.AddComponent<Text>();
        Container.InjectGameObject(root);
        root.SetActive(true);
        Host.RunFrames(2);

        Assert.Contains(TutorialController.NoStepsMessage, Log.MessagesAt(LogLevel.Warning));
        Assert.Equal(0, controller.StepIndex);
        Assert.Equal(TutorialLevel.CutLine, ui.dialogueText.Value);
    }
}
