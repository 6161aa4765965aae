/*
 * Boots tiny maps and drives the tutorial directly: nodes are hit, pads are told the player has
 * entered or left, and planet signals are fired on the bus, with no dragging. Start boots a map
 * that asks for the tutorial, finds its controller and dialogue, and records completed step
 * indexes; the properties below it read those fields, so it has to run first. The last three tests
 * call Boot on a map without a tutorial and put one together by hand under an inactive object,
 * switching it on once its fields are set.
 */
using System.Numerics;
using Morvek;
using Morvek.Tutorial;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content.Kinds;
using Terravale.Planet;
using Terravale.Resource;
using Terravale.SaveSystem;
using Terravale.Tests.Planet;
using Terravale.Tile;
using Terravale.Trigger;
using Terravale.Tutorial;

namespace Terravale.Tests.Tutorial;

/// <summary>The game's own tutorial on a tiny planet whose map asks for it, its steps driven by hits and visits.</summary>
public class TutorialTests : PlanetLevelTest
{
    // The converter at the top, its pad in the middle; the trees nearest the start are the ones to cut first, and
    // the two other tree tiles wait at the top corners. None is in the character's reach.
    static string Map(float converterAmount = 2f) => $"""
        tutorial: 1
        padAmount: 2
        converterAmount: {converterAmount}
        respawnTimes: 1
        map:
        T.M.T
        ..g..
        T.@..
        """;

    /// <summary>
    /// Null until Start has run. Tests that build their own tutorial use locals and leave these
    /// alone.
    /// </summary>
    TutorialController controller = null!;
    TutorialUI ui = null!;
    /// <summary>
    /// Step indexes in the order they completed. Start subscribes after the boot, so steps that
    /// catch up while the level starts are not listed.
    /// </summary>
    readonly List<int> completed = new();

    /// <summary>
    /// The beforeStart callback is handed to Boot so that a test can write preferences and saves
    /// before the level reads them.
    /// </summary>
    void Start(string map, Action<Orrery.Hosting.HeadlessHost>? beforeStart = null)
    {
        Boot(map, beforeStart: beforeStart);
        controller = Game.Find<TutorialController>();
        ui = Game.Find<TutorialUI>();
        controller.onStepComplete += completed.Add;
    }

    UIView View => ui.dialogueView;
    Text Line => ui.dialogueText;
    TutorialStepResourceCut CutStep => (TutorialStepResourceCut)controller.tutorialSteps[0];
    TileConvertibleBase First => CutStep.tile;
    TriggerBase FirstPad => First.trigger;
    /// <summary>
    /// Worked out afresh at each read, in the level's tile order. First is the third tile of the
    /// map, so these are the two at the top corners.
    /// </summary>
    TileConvertibleBase[] Others => Level.Tiles.Tiles.Where(t => !ReferenceEquals(t, First)).ToArray();
    TriggerConverter Converter => Level.Converter!;
    Transform ConverterRoot => Converter.transform.Root;

    static List<ResourceBase> NodesOf(TileConvertibleBase tile) => tile.resourcesParent.GetComponentsInChildren<ResourceBase>(true);

    /// <summary>One hit that knocks every unit off the node.</summary>
    static void Deplete(ResourceBase node) => node.Hit(node.resourceData.unitsPerResource / (float)node.resourceData.unitReductionPerHit);

    /// <summary>Every node of the tile cut down, and their units landed.</summary>
    void Cut(TileConvertibleBase tile)
    {
        // The units fly to storage after the hit, so a caller that checks or spends wood needs the
        // wait that follows.
        foreach (var node in NodesOf(tile)) Deplete(node);
        Host.RunSeconds(1.5f);
    }

    /// <summary>The character stands on the pad until <paramref name="done"/> holds, then steps off.</summary>
    void Visit(TriggerBase trigger, Func<bool> done)
    {
        // Entering is called directly and would not show that the pad is hidden, so that is
        // checked first.
        Assert.True(trigger.gameObject.ActiveInHierarchy, $"{trigger.gameObject.Name} is not shown");
        trigger.OnPlayerEnter(Storage);
        Host.RunUntil(done, 600, $"the visit to {trigger.gameObject.Name}");
        trigger.OnPlayerExit(Storage);
    }

    /// <summary>The panel shows <paramref name="line"/> and is animating in again from hidden.</summary>
    void AssertNewLine(string line)
    {
        // Call this in the same frame as the change: once the animation has run, the panel is no
        // longer animating and its alpha has passed 0.5.
        Assert.Equal(line, Line.Value);
        Assert.True(View.IsVisible && View.IsAnimating, "the panel is not animating in");
        Assert.True(View.GetComponent<CanvasGroup>()!.Alpha < 0.5f, "the panel was not hidden first");
    }

    /// <summary>
    /// Holds only at the very start of a rise. The depth is taken along the object's own up, so an
    /// upright object whose place is (2, 0, 3) starts at (2, -4, 3), while a tilted one also starts
    /// off to the side.
    /// </summary>
    static void AssertRising(Transform t, Vector3 place)
    {
        Assert.True(t.gameObject.ActiveSelf);
        Assert.True(Vector3.Distance(place - 4f * t.Up, t.Position) < 1e-3f, $"{t.gameObject.Name} starts at {t.Position}, not 4 below {place}");
    }

    /// <summary>
    /// The whole run in order: cut, convert, deliver, then the remaining tiles. Each stage spends
    /// what the one before brought in, so the stages can't be reordered.
    /// </summary>
    [Fact]
    public void Cutting_converting_and_delivering_walk_the_steps_and_the_dialogue_to_the_ship()
    {
        Start(Map());
        var wood = ResourceKinds.Wood;
        // Read while the converter is still hidden and in its final place, because the rise moves
        // it.
        var converterPlace = ConverterRoot.Position;
        Assert.Same(Level.Tiles.Tiles[2], First);
        Assert.Equal(LevelTutorial.CutLine, Line.Value);
        Assert.False(ConverterRoot.gameObject.ActiveSelf);
        // The other tiles stand from the first frame: a hidden tile would be a hole in the planet.
        Assert.All(Others, t => Assert.True(t.gameObject.ActiveInHierarchy));
        // Lets the opening animation finish, so that a later animating panel can only mean a new
        // line.
        Host.RunSeconds(0.5f);
        Assert.False(View.IsAnimating);

        // Cut: the watched tile's last node falls.
        var nodes = NodesOf(First);
        // The tile has two nodes, and the first one falling must change nothing.
        Deplete(nodes[0]);
        Assert.Equal(LevelTutorial.CutLine, Line.Value);
        Deplete(nodes[1]);
        Assert.Equal(new[] { 0 }, completed);
        AssertNewLine(LevelTutorial.ConvertResourceLine);
        AssertRising(ConverterRoot, converterPlace);
        // Just over the length of the rise, after which the converter must be back in its own
        // place.
        Host.RunSeconds(1.05f);
        Assert.True(Vector3.Distance(converterPlace, ConverterRoot.Position) < 1e-4f);
        float cutWood = Storage.Resources[wood];
        Assert.True(cutWood >= Converter.RequiredAmount, $"the cut brought {cutWood} wood");

        // Convert: the first payout moves on; one clearing has shown the pad by now.
        Converter.OnPlayerEnter(Storage);
        Host.RunUntil(() => completed.Count == 2, 300, "the converter's payout");
        Assert.Equal(new[] { 0, 1 }, completed);
        AssertNewLine(LevelTutorial.PadReadyLine);
        // Planks land after the payout is reported. Two wood went in, so two planks are due.
        Host.RunSeconds(0.6f);
        Assert.Equal(2f, Storage.Resources[ResourceKinds.Plank]);

        // Deliver: the cut tile's pad takes wood, cut from it or elsewhere.
        Storage.GainResource(wood, FirstPad.RequiredAmount);
        Visit(FirstPad, () => completed.Count == 3);
        Assert.Equal(new[] { 0, 1, 2 }, completed);
        AssertNewLine(LevelTutorial.ConvertOthersLine);
        Assert.Equal(TileConvertibleBase.TileState.Converted, First.GetTileState);

        // The rest: each other tile cut, its pad shown after the delay, and fed.
        var terraformed = 0;
        // The signal comes when the last tile turns green, and the count also tells the final
        // visit when to end.
        Bus.Subscribe<PlanetSignals.TerraformCompleteSignal>(() => terraformed++);
        foreach (var tile in Others) Cut(tile);
        Host.RunSeconds(2f);
        Visit(Others[0].trigger, () => Others[0].GetTileState == TileConvertibleBase.TileState.Converted);
        // One tile is still waiting, so the line must not move on yet.
        Assert.Equal(LevelTutorial.ConvertOthersLine, Line.Value);
        Visit(Others[1].trigger, () => terraformed == 1);
        AssertNewLine(LevelTutorial.GoToShipLine);
        // The ship line follows the terraform signal and not a step, so no further index is
        // recorded.
        Assert.Equal(new[] { 0, 1, 2 }, completed);
        Assert.Equal(1f, Level.Tiles.Progress);
        Assert.Empty(Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Checks when the line goes: it must stay fully visible during boarding and fade only from the
    /// take-off signal.
    /// </summary>
    [Fact]
    public void The_ship_line_stays_until_the_character_is_aboard_and_goes_as_the_take_off_begins()
    {
        // The character starts where the ship's boarding pad appears.
        Start("""
            tutorial: 1
            padAmount: 2
            converterAmount: 2
            respawnTimes: 1
            map:
            T.M.T
            S.g..
            @....
            """);
        float? takeoff = null;
        Bus.Subscribe<PlanetSignals.PrepareTakeoffSignal>(() => takeoff = Host.Time.Time);
        // Fired by hand, so the ship is called without cutting or feeding a tile.
        Bus.Fire(new PlanetSignals.TerraformCompleteSignal());
        AssertNewLine(LevelTutorial.GoToShipLine);

        // Boarding begins once the door is open; the walk in takes a while, and the line stays through it.
        Host.RunUntil(() => Log.Contains("OnPlayerEnter Ship"), 120, "boarding");
        // Stops at whichever comes first. If the panel vanished early, takeoff would still be null
        // and the next check would fail.
        Host.RunUntil(() => takeoff is not null || !View.IsVisible, 120, "the take-off");
        Assert.NotNull(takeoff);
        Assert.True(View.GetComponent<CanvasGroup>()!.Alpha > 0.99f, "the line faded before the character was aboard");

        // Long enough for the fade to end, leaving the panel hidden, still and at zero alpha.
        Host.RunSeconds(0.3f);
        Assert.False(View.IsVisible);
        Assert.False(View.IsAnimating);
        Assert.Equal(0f, View.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Empty(Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Steps complete in order even when the player works out of order. The fed pad is not counted
    /// while the converter step waits, and is then counted along with the payout.
    /// </summary>
    [Fact]
    public void A_pad_fed_before_the_converter_paid_out_completes_its_step_as_the_payout_shows_it()
    {
        Start(Map());
        Cut(First);
        // The pad appears a while after the clearing, and Visit requires it to be shown.
        Host.RunSeconds(2f);
        // Fed while the tutorial still waits for the machine.
        Visit(FirstPad, () => First.GetTileState == TileConvertibleBase.TileState.Converted);
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { 0 }, completed);
        Assert.Equal(LevelTutorial.ConvertResourceLine, Line.Value);

        // Supplies a full load whatever the pad has already taken.
        Storage.GainResource(ResourceKinds.Wood, Converter.RequiredAmount);
        Converter.OnPlayerEnter(Storage);
        // A single payout takes the count from one to three: the converter step, then the pad step
        // that was already met.
        Host.RunUntil(() => completed.Count == 3, 300, "the payout and the met pad");
        Assert.Equal(new[] { 0, 1, 2 }, completed);
        Assert.Equal(LevelTutorial.ConvertOthersLine, Line.Value);
        Assert.Empty(Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// The step must take the first payout and ignore the other nine, or it would complete
    /// repeatedly or push later steps on.
    /// </summary>
    [Fact]
    public void A_converter_paying_out_ten_times_in_one_burst_completes_its_step_once()
    {
        Start(Map(converterAmount: 30f));
        var wood = ResourceKinds.Wood;
        Cut(First);
        // Tops storage up to exactly 25, five short of the 30 asked for. The converter takes what
        // there is and pays it out in ten parts, 2.5 planks each on average.
        Storage.GainResource(wood, 25f - Storage.Resources[wood]);
        int payouts = 0;
        Converter.onConversionComplete += () => payouts++;
        var lines = new List<string>();
        Converter.OnPlayerEnter(Storage);
        // Notes the line only when it differs from the last one noted, so a line that flickered to
        // something else and back would show up as extra entries.
        Host.RunUntil(() => { if (lines.Count == 0 || lines[^1] != Line.Value) lines.Add(Line.Value); return payouts == 10; }, 300, "ten payouts");
        // Leaves time for an eleventh payout or a late step to show itself.
        Host.RunSeconds(1f);

        Assert.Equal(10, payouts);
        Assert.Equal(new[] { 0, 1 }, completed);
        Assert.Equal(new[] { LevelTutorial.ConvertResourceLine, LevelTutorial.PadReadyLine }, lines);
        // The test's own counter is still subscribed, so the delegate is not null; what must be
        // gone is the step's handler.
        Assert.Null(Converter.onConversionComplete!.GetInvocationList().FirstOrDefault(d => d.Target is TutorialStepBase));
        Assert.Equal(25f, Storage.Resources[ResourceKinds.Plank], 3);
    }

    /// <summary>
    /// With every tile restored as converted, the signal may come at the start or again later, and
    /// the ship line must hold in both cases.
    /// </summary>
    [Fact]
    public void A_level_restored_green_shows_the_ship_line_from_its_start_and_again_at_every_firing()
    {
        // Saved green mid-level: the run resumes, not enters by a transition.
        var green = new List<TileConvertibleBase.TileData>();
        // One record for each of the map's three tree tiles.
        for (int i = 0; i < 3; i++) green.Add(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Converted, 1));
        Start(Map(), host =>
        {
            new StorageManager(host.Preferences).InLevelTransition = false;
            TypedSaveFile.Of(host).Save("1_" + SceneSaver.TileManagerKey, green);
        });

        Assert.Equal(1f, Level.Tiles.Progress);
        Assert.Equal(LevelTutorial.GoToShipLine, Line.Value);
        Assert.True(View.IsVisible);
        Host.RunSeconds(0.5f);
        Assert.False(View.IsAnimating);

        // Firing again must hide the panel and animate it in anew, though the text is the same.
        Bus.Fire(new PlanetSignals.TerraformCompleteSignal());
        AssertNewLine(LevelTutorial.GoToShipLine);
        // The steps caught up with the restored tiles as the level started, and the ship line stays.
        Assert.Equal(controller.tutorialSteps.Count, controller.StepIndex);
        // Stays empty because the list is subscribed only after the boot, by which time the steps
        // had caught up.
        Assert.Empty(completed);
        Assert.Equal(LevelTutorial.GoToShipLine, Line.Value);
    }

    /// <summary>
    /// Subscribing has to pair with switching on and off: a missed removal would leave two
    /// handlers, and a missed addition none.
    /// </summary>
    [Fact]
    public void A_cut_step_switched_off_and_on_listens_to_its_tile_once_and_not_while_off()
    {
        Start(Map());
        // Counts only handlers that belong to tutorial steps, and gives 0 when nothing is
        // subscribed at all.
        int Listeners() => First.onResourceComplete?.GetInvocationList().Count(d => d.Target is TutorialStepBase) ?? 0;
        Assert.Equal(1, Listeners());
        CutStep.gameObject.SetActive(false);
        Assert.Equal(0, Listeners());
        CutStep.gameObject.SetActive(true);
        CutStep.gameObject.SetActive(false);
        CutStep.gameObject.SetActive(true);
        Assert.Equal(1, Listeners());

        // The tile's nodes regrow and are cleared again: the step has already counted.
        Level.Tiles.respawnTimes = 3;
        Cut(First);
        Assert.Equal(new[] { 0 }, completed);
        // Time for the nodes to grow back, without which the second cut would have nothing to
        // fell.
        Host.RunSeconds(2.1f);
        Cut(First);
        // Two resets prove that the second clearing really counted for the tile, so the unchanged
        // step list below means something.
        Assert.Equal(2, First.ResetTimes);
        Assert.Equal(new[] { 0 }, completed);
        Assert.Equal(1, controller.StepIndex);
        Assert.Equal(LevelTutorial.ConvertResourceLine, Line.Value);
    }

    /// <summary>
    /// Uses a map without a tutorial and builds a two-step one, to see the rise-all step both
    /// before and after its turn.
    /// </summary>
    [Fact]
    public void A_rise_all_step_hides_its_tiles_until_it_is_shown_then_raises_them_all_and_never_completes()
    {
        Boot("""
            @.T
            ..T
            """);
        var roots = Array.ConvertAll(Level.Tiles.Tiles.ToArray(), t => t.transform.Parent!);
        // Taken before the tutorial wakes, while the tiles still stand where the rise must return
        // them.
        var places = Array.ConvertAll(roots, t => t.Position);
        var tutorial = new GameObject("Tutorial");
        // Kept inactive until the steps are listed and injected, so that nothing wakes half set
        // up.
        tutorial.SetActive(false);
        var steps = tutorial.AddComponent<TutorialController>();
        var pad = Step<TutorialStepTriggerBase>(tutorial, "Pad step");
        pad.trigger = Level.Tiles.Tiles[0].trigger;
        var all = Step<TutorialStepRiseAll>(tutorial, "Rise all");
        foreach (var root in roots) all.otherTiles.Add(root.gameObject.GetComponent<TileParent>()!);
        steps.tutorialSteps.Add(pad);
        steps.tutorialSteps.Add(all);
        Container.InjectGameObject(tutorial);
        tutorial.SetActive(true);
        Host.Step();
        Assert.All(roots, r => Assert.False(r.gameObject.ActiveSelf));

        // Finishes the pad step without feeding the pad, which brings the rise-all step on.
        steps.CompleteThrough(0);
        for (int i = 0; i < roots.Length; i++) AssertRising(roots[i], places[i]);
        Host.RunSeconds(1.05f);
        for (int i = 0; i < roots.Length; i++) Assert.True(Vector3.Distance(places[i], roots[i].Position) < 1e-4f);
        // Still 1 after the rise has ended: showing the tiles does not complete this step.
        Assert.Equal(1, steps.StepIndex);
    }

    /// <summary>
    /// Makes the step's object under the tutorial but does not list it. The caller adds it to
    /// tutorialSteps, whose order is the order of play.
    /// </summary>
    static T Step<T>(GameObject tutorial, string name) where T : TutorialStepBase, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(tutorial.transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Here the step's object is itself what rises. It is first woken by being shown, so its late
    /// start must neither hide it again nor reset its place.
    /// </summary>
    [Fact]
    public void A_rise_step_authored_hidden_still_rises_when_shown_and_stays()
    {
        Boot("@T");
        var root = new GameObject("Tutorial");
        root.SetActive(false);
        var controller = root.AddComponent<TutorialController>();
        var flag = new GameObject("Flag");
        flag.transform.SetParent(root.transform, false);
        flag.transform.Position = new Vector3(2f, 0f, 3f);
        // Tilted so that 4 units down along its own up differs from 4 units straight down.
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

    /// <summary>
    /// An empty step list is reported as a warning and leaves the index at 0, while the dialogue
    /// still opens with its cut line.
    /// </summary>
    [Fact]
    public void A_tutorial_without_steps_says_so_and_the_dialogue_still_opens()
    {
        Boot("@T");
        var root = new GameObject("Tutorial");
        root.SetActive(false);
        var controller = root.AddComponent<TutorialController>();
        var ui = root.AddComponent<TutorialUI>();
        ui.tutorialController = controller;
        ui.pendingResourceCut = LevelTutorial.CutLine;
        var panel = new GameObject("Dialogue");
        panel.transform.SetParent(root.transform, false);
        ui.dialogueView = panel.AddComponent<UIView>();
        ui.dialogueText = panel.AddComponent<Text>();
        // Injection comes before switching on, so the components have their dependencies when they
        // wake.
        Container.InjectGameObject(root);
        root.SetActive(true);
        Host.RunFrames(2);

        Assert.Contains(TutorialController.NoStepsMessage, Log.MessagesAt(LogLevel.Warning));
        Assert.Equal(0, controller.StepIndex);
        Assert.Equal(LevelTutorial.CutLine, ui.dialogueText.Value);
    }
}
