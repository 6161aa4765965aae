/*
 * Assembles the runner scene in one pass from Build, with early steps handing their components to
 * later ones. The track is generated and laid first, then come the follower, the runner beneath it
 * and the run that ties them together. These go into a RunnerCourse, whose gate, seed and hazard
 * lists stay empty until Decorate walks the pieces and fills them. The HUD comes last, because its
 * result card's buttons call the pause menu. Decorate draws from the host's random source, so the
 * number and order of its draws decide what a seed yields. Gate data, pane materials and the pane
 * mesh are cached in static fields and shared between levels, while sparkles belong to one course.
 */
using System.Globalization;
using System.Numerics;
using Morvek;
using Morvek.PathCreator;
using Morvek.Runner;
using Path = Morvek.PathCreator.Path;
using Orrery.Bending;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.Particles;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content;
using Terravale.Content.Levels;

namespace Terravale.Runner;

/// <summary>
/// Builds the runner level into the scene being built, from the kit alone: the runner installer's context, a
/// track the turned generator chooses from the host's seed and the layout lays, gates, seeds, rocks and dust
/// clouds along its straights, the runner on a follower with its swerve, meters, thresholds, skins and
/// sensors, the camera, the bend, the HUD with the meter and the result card, and the pause menu.
/// </summary>
public static class RunnerLevelBuilder
{
    /// <summary>The HUD's line until the run starts.</summary>
    public const string StartLine = "Tap, or press an arrow key, to run";
    public const string SwerveLine = "Drag left and right to swerve";

    /// <summary>Layers of the two drop sensors and of what each takes: a rock is taken at once, a cloud while inside, never both.</summary>
    public const int RockSensorLayer = 20, DustSensorLayer = 21, RockLayer = 22, DustLayer = 23;

    /// <summary>Where gates stand across the road, left and right of the middle.</summary>
    public const float GateSide = 1.2f;

    /// <summary>
    /// Needs a current GameHost, and adds to the scene being built. The order matters: the track
    /// before the follower that takes its path, the runner before the run that reads its parts, the
    /// course before Decorate, and the menu before the HUD.
    /// </summary>
    public static RunnerCourse Build()
    {
        var host = GameHost.RequireCurrent();
        // The pause menu's collaborators live in the game's project context; a runner opened first brings it.
        GameProject.Prepare(host);
        ContentFonts.Install();
        // These two pairs keep the drop sensors apart. Without them a rock would also touch the
        // continuous sensor, and a cloud would also touch the one that takes its drop at once.
        Physics.IgnoreLayerCollision(RockSensorLayer, DustLayer);
        Physics.IgnoreLayerCollision(DustSensorLayer, RockLayer);

        var levelObject = new GameObject("Runner Level");
        var context = levelObject.AddComponent<SceneContext>();
        context.AssetInstallers.Add(new RunnerInstaller());

        LevelCamera.Sun();

        // One set of meters serves the receiver, the thresholds, the skins, the gates and the HUD.
        // Amounts live in these objects, so a second set anywhere would show or raise a meter that
        // nothing else sees.
        var meters = new RunnerMeters();
        var trackObject = new GameObject("Track");
        var path = trackObject.AddComponent<Path>();
        var creator = trackObject.AddComponent<RunnerTurnedPathCreator>();
        // Decorate compares the generated list with unitBlock by reference, so a straight counts
        // as one only if it is this same prefab object.
        creator.start = RunnerPieces.Start;
        creator.unitBlock = RunnerPieces.Unit;
        creator.turnRight = RunnerPieces.TurnRight;
        creator.turnLeft = RunnerPieces.TurnLeft;
        creator.end = RunnerPieces.End;
        // Both lengths come from the art that draws the pieces. Changing a mesh's size there
        // carries over to the track, while a number typed here would open gaps or overlaps.
        creator.unitLength = RunnerArt.UnitLength;
        creator.cornerOffset = RunnerArt.CornerSize;
        creator.turns = 3;
        creator.preTurnUnitsMin = 5;
        creator.preTurnUnitsMax = 8;
        // Must run after the settings above and before Lay, which takes the generated creator.
        // Decorate later reads the same list beside the laid pieces, so generating again after Lay
        // would pair pieces with the wrong prefabs.
        creator.Generate();
        var pieces = RunnerTrackLayout.Lay(creator, path);
        // Road behind the start line, for the camera to look down on; not a piece, so not on the path.
        ModelParts.Part(levelObject.transform, "Run-up", RunnerArt.Straight, new Vector3(0, 0, -RunnerArt.UnitLength));
        // The second slab lies one unit length behind the first, so the two join the start piece
        // at zero without a gap.
        ModelParts.Part(levelObject.transform, "Run-up", RunnerArt.Straight, new Vector3(0, 0, -2f * RunnerArt.UnitLength));

        var followerObject = new GameObject("Runner Follower");
        var follower = followerObject.AddComponent<PathFollower>();
        follower.path = path;
        follower.moveSpeed = 11f;
        follower.stopOnTrigger = true;
        // Turns the follower in LateUpdate, and the runner turns with it as its child.
        followerObject.AddComponent<RunnerHeading>().follower = follower;

        var bend = new GameObject("World Bend").AddComponent<WorldBendController>();
        bend.Radius = 36f;
        // The pivot is the follower, so the bend's centre travels along the track with the runner
        // but ignores its swerve.
        bend.Pivot = followerObject.transform;

        // The runner hangs under the follower: the path moves the parent, and the swerve has only
        // the child's transform as its target. The four parts returned are wired into the run, the
        // course and the HUD below.
        var (swerve, receiver, thresholds, skins) = Runner(followerObject.transform, meters);

        var run = levelObject.AddComponent<RunnerRun>();
        run.follower = follower;
        run.receiver = receiver;
        run.thresholds = thresholds;
        run.scoring = meters.Leaves;
        // The stride was added inside Runner, before any run existed, so its reference to the run
        // can only be filled in here.
        swerve.GetComponent<RunnerStride>()!.run = run;

        var sounds = swerve.gameObject.AddComponent<RunnerSounds>();
        sounds.source = swerve.gameObject.AddComponent<Orrery.Audio.AudioSource>();
        // The gain sensor sits on a child of the runner, so the search goes down the hierarchy. It
        // finds one because Runner has already added it.
        sounds.gains = swerve.GetComponentInChildren<ResourceTriggerGain>(includeInactive: true)!;
        sounds.run = run;
        sounds.leaves = meters.Leaves;

        // Decorate needs the creator, pieces, meters and bend from this record, and adds to its
        // lists, so it is made before anything stands on the track.
        var course = new RunnerCourse(path, creator, pieces, follower, swerve, receiver, thresholds, skins, meters, run, bend);
        Decorate(host, course);
        // Runs after Decorate, as the list is empty before it. The layer tells the two kinds
        // apart, since rocks and clouds share the ResourceDrop type, and only rocks are passed to
        // the sounds.
        foreach (var hazard in course.Hazards)
            if (hazard.gameObject.Layer == RockLayer) sounds.Listen(hazard);

        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.BackgroundTop = Color.FromHex("#7CC8F2");
        camera.BackgroundBottom = Color.FromHex("#E6F6FF");
        cameraGo.AddComponent<Orrery.Audio.AudioListener>();
        LevelCamera.Grade(cameraGo);
        // Follows the follower rather than the runner, so a swerve moves the character across the
        // view instead of moving the camera's target.
        cameraGo.AddComponent<RunnerCamera>().target = followerObject.transform;

        var menu = PauseMenuBuilder.Build("Planet", switchScene: null, "Restart run", RunnerScene.Name);
        // A press on the menu must not start the run behind it.
        menu.stoppedWhilePaused.Add(run);
        Hud(course, menu);
        return course;
    }

    /// <summary>The HUD in the planet's style: the meter at the top, the start hint at the bottom, the result card in the middle.</summary>
    static void Hud(RunnerCourse course, PauseMenu menu)
    {
        var white = Color.White;
        var canvas = UiBuilder.OverlayCanvas("HUD");
        var root = canvas.transform;
        var top = new Vector2(0.5f, 1f);

        var panel = UiBuilder.Image(root, "Meter", UiSprites.Panel, white.WithAlpha(0.92f), top, top, new Vector2(0, -70), new Vector2(900, 170), ImageType.Sliced);
        var meter = canvas.gameObject.AddComponent<RunnerMeterUI>();
        // The meter's OnEnable fills its text table from the receiver and subscribes to both
        // objects, so both must be set before it is enabled.
        meter.receiver = course.Receiver;
        meter.thresholds = course.Thresholds;
        // Leaves are the icon to start with because the meter falls back to the receiver's first
        // resource until one leads, and Runner adds leaves first.
        meter.icon = UiBuilder.Image(panel.transform, "Icon", course.Meters.Leaves.Preview, white, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(116, 116));
        meter.icon.PreserveAspect = true;
        var bar = UiBuilder.Image(panel.transform, "Bar", UiSprites.Panel, Palette.Ink.WithAlpha(0.55f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(178, 18), new Vector2(500, 60), ImageType.Sliced);
        meter.fill = UiBuilder.Image(bar.transform, "Fill", UiSprites.Panel, Palette.LeafLight, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, ImageType.Filled);
        // The fill is made with no size of its own and takes it from the bar here, inset by 7.
        meter.fill.RectTransform.Stretch(7);
        meter.fill.FillAmount = 0f;
        // The opening text and colour repeat the first threshold of both meters, so the panel
        // reads the same before and after the first announcement. Change them together with
        // RunnerMeters.
        meter.stage = UiBuilder.Text(panel.transform, "Stage", "Sprout", 46, Palette.LeafLight, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(178, -44), new Vector2(500, 56), TextAnchor.MiddleLeft);
        meter.stage.OutlineColor = Palette.Ink;
        meter.stage.OutlineWidth = 3f;
        // Written in the form the meter uses for its own updates, so an empty meter reads "0 / 40"
        // from the start.
        meter.amount = UiBuilder.Text(panel.transform, "Amount", "0 / " + RunnerMeters.Capacity.ToString(CultureInfo.InvariantCulture), 58, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(180, 90), TextAnchor.MiddleRight);

        var hint = UiBuilder.Element(root, "Start Hint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(960, 170));
        // Both hint lines sit under this one group, which lets the run treat them as a single
        // thing.
        course.Run.startHint = hint.gameObject.AddComponent<CanvasGroup>();
        foreach (var (name, line, y, size) in new[] { ("Start", StartLine, 100f, 56f), ("Swerve", SwerveLine, 30f, 46f) })
        {
            var text = UiBuilder.Text(hint.transform, name, line, size, white, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(960, 70));
            text.OutlineColor = Palette.Ink.WithAlpha(0.8f);
            text.OutlineWidth = 4f;
        }

        var centre = new Vector2(0.5f);
        var card = UiBuilder.Image(root, "Result", UiSprites.Panel, white.WithAlpha(0.97f), centre, centre, new Vector2(0, 80), new Vector2(780, 600), ImageType.Sliced);
        UiBuilder.Text(card.transform, "Title", "Finish!", 104, Palette.Shirt, top, top, new Vector2(0, -40), new Vector2(700, 130)).OutlineWidth = 0f;
        // Score and detail start empty and are handed to the run, which has the scoring meter to
        // fill them from.
        course.Run.resultScore = UiBuilder.Text(card.transform, "Score", "", 84, Palette.Ink, top, top, new Vector2(0, -180), new Vector2(700, 110));
        course.Run.resultDetail = UiBuilder.Text(card.transform, "Detail", "", 50, Palette.LeafDark, top, top, new Vector2(0, -290), new Vector2(700, 80));
        // The menu's own ways on, at hand when the run is over.
        CardButton(card.transform, "Run again", new Vector2(-175, 60), Palette.Shirt).OnClick += menu.RestartLevel;
        CardButton(card.transform, "Planet", new Vector2(175, 60), Palette.LeafDark).OnClick += menu.Switch;
        course.Run.resultCard = card.gameObject;
    }

    /// <summary>
    /// The button goes on the coloured back, not on the label, so the whole 320 by 112 panel
    /// belongs to it.
    /// </summary>
    static Button CardButton(Transform card, string label, Vector2 at, Color color)
    {
        var size = new Vector2(320, 112);
        var bottom = new Vector2(0.5f, 0f);
        var back = UiBuilder.Image(card, label, UiSprites.Panel, color, bottom, bottom, at, size, ImageType.Sliced);
        UiBuilder.Text(back.transform, "Label", label, 52, Color.White, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        return back.gameObject.AddComponent<Button>();
    }

    /// <summary>The runner under the follower: its swerve, meters, thresholds, skins, sensors and the character.</summary>
    static (SwerveInputMovement, ResourceReceiver, ResourceCallbackContainer, RunnerSkinActivator) Runner(Transform follower, RunnerMeters meters)
    {
        var runner = new GameObject("Runner");
        runner.transform.SetParent(follower, false);
        var swerve = runner.AddComponent<SwerveInputMovement>();
        swerve.target = runner.transform;
        // The lanes at 1.5 and the gates at 1.2 either side of the middle lie within this figure.
        // Lowering it below them could put pick-ups out of easy reach.
        swerve.moveMax = 2f;
        runner.AddComponent<Rigidbody>().IsKinematic = true;

        var receiver = runner.AddComponent<ResourceReceiver>();
        // Order matters: the HUD shows the first resource until the processor has picked a leading
        // one.
        receiver.resources.Add(meters.Leaves);
        receiver.resources.Add(meters.Dust);
        receiver.resourceProcessorBase = meters.Processor;
        var thresholds = runner.AddComponent<ResourceCallbackContainer>();
        thresholds.resourceReceiver = receiver;
        thresholds.resourceCallbackDatas.Add(meters.LeafThresholds);
        thresholds.resourceCallbackDatas.Add(meters.DustThresholds);
        var skins = runner.AddComponent<RunnerSkinActivator>();

        var body = new GameObject("Character");
        body.transform.SetParent(runner.transform, false);
        var model = CharacterModel.Build(body);
        var stride = runner.AddComponent<RunnerStride>();
        stride.model = model;
        stride.swerve = swerve;

        // The plain skin has no meter and is the default, so it stands for the state below the
        // first step that changes the look.
        skins.defaultSkin = Skin(runner, "Plain skin", RunnerArt.Sprout, null, 0f, Vector3.Zero, 1f);
        // Factors come from the same Steps array as the threshold values, so a skin and its stage
        // name change together. Against a capacity of 40 the steps 0.25, 0.5 and 0.75 come to 10,
        // 20 and 30.
        Skin(runner, "Sapling skin", RunnerArt.LeafCrown(false), meters.Leaves, RunnerMeters.Steps[1], Vector3.Zero, 1f);
        Skin(runner, "Bush skin", RunnerArt.LeafCrown(true), meters.Leaves, RunnerMeters.Steps[2], Vector3.Zero, 1f);
        // The tree is carried like a pack: 0.95 up, 0.42 behind the middle, and shrunk to 0.55.
        Skin(runner, "Tree skin", NatureMeshes.Tree(3, 0), meters.Leaves, RunnerMeters.Steps[3], new Vector3(0, 0.95f, -0.42f), 0.55f);
        Skin(runner, "Dusty skin", RunnerArt.DustShell(false), meters.Dust, RunnerMeters.Steps[1], Vector3.Zero, 1f);
        Skin(runner, "Sandy skin", RunnerArt.DustShell(true), meters.Dust, RunnerMeters.Steps[2], Vector3.Zero, 1f);
        Skin(runner, "Rocky skin", NatureMeshes.Rock(3, 0), meters.Dust, RunnerMeters.Steps[3], new Vector3(0, 0.95f, -0.42f), 0.5f);

        Sensor<ResourceTriggerGain>(runner, "Gain sensor", 0);
        // The layer given here must match the pairs ignored in Build, as it alone decides which
        // hazards this sensor can touch.
        Sensor<ResourceTriggerDrop>(runner, "Rock sensor", RockSensorLayer);
        Sensor<ResourceTriggerDropContinuous>(runner, "Dust sensor", DustSensorLayer);
        return (swerve, receiver, thresholds, skins);
    }

    static RunnerSkin Skin(GameObject runner, string name, Mesh mesh, ResourceData? meter, float factor, Vector3 at, float scale)
    {
        var go = ModelParts.Part(runner.transform, name, mesh, at);
        go.transform.LocalScale = new Vector3(scale);
        // Hidden until the thresholds pick it; the start-up announcement shows the plain one.
        go.GetComponent<MeshRenderer>()!.Enabled = false;
        var skin = go.AddComponent<RunnerSkin>();
        skin.resourceData = meter;
        skin.factor = factor;
        return skin;
    }

    static void Sensor<T>(GameObject runner, string name, int layer) where T : ResourceSensorBase, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.SetParent(runner.transform, false);
        go.transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var collider = go.AddComponent<SphereCollider>();
        // Centred at 0.8, the sphere reaches from 0.25 to 1.35 above the road, which overlaps the
        // heights of the gate, seed, rock and cloud colliders.
        collider.Radius = 0.55f;
        collider.IsTrigger = true;
        go.AddComponent<T>();
    }

    /// <summary>
    /// What stands on the straights, chosen from the host's seed after the track: from the second straight of each
    /// stretch, a pair of gates, then seeds or a hazard, then now and then a hazard, in turn; scenery on the verges.
    /// </summary>
    static void Decorate(GameHost host, RunnerCourse course)
    {
        // Each draw shifts all later ones, so adding, removing or reordering one changes the rest
        // of the layout for the same seed.
        var random = host.Random;
        int sinceTurn = 0;
        for (int i = 0; i < course.Pieces.Count; i++)
        {
            var piece = course.Pieces[i];
            // Pieces and the creator's list run in parallel: entry i of one is the laid copy of
            // entry i of the other.
            var prefab = course.Creator.List[i];
            // The start, corners and end carry nothing and restart the count, so the pattern
            // begins afresh on each stretch.
            if (!ReferenceEquals(prefab, course.Creator.unitBlock))
            {
                sinceTurn = 0;
                continue;
            }
            sinceTurn++;
            Scenery(piece.transform, random.Range(0, 4));
            // The first straight of a stretch gets scenery only, which leaves the player room to
            // settle after a corner.
            if (sinceTurn < 2) continue;
            // On a stretch of five straights, numbers 2 and 5 get gates, 3 gets seeds or a hazard,
            // and 4 may get a hazard. The remainder 1 first reaches the default at 4, since
            // straight 1 has been skipped.
            switch (sinceTurn % 3)
            {
                case 2:
                    GatePair(course, piece.transform, random.Range(2, 6), random.Range(2, 5), random.Value < 0.5f);
                    break;
                case 0:
                    // Seeds come up 60% of the time. The other 40% splits evenly into rocks and
                    // clouds, 20% each.
                    if (random.Value < 0.6f) Seeds(course, piece.transform, Lane(random));
                    else Hazard(course, piece.transform, Lane(random), random.Value < 0.5f);
                    break;
                default:
                    if (random.Value < 0.5f) Hazard(course, piece.transform, Lane(random), random.Value < 0.5f);
                    break;
            }
        }
    }

    /// <summary>
    /// Draws of 0, 1 and 2 become -1.5, 0 and 1.5: the left, middle and right lanes.
    /// </summary>
    static float Lane(Orrery.Platform.GameRandom random) => (random.Range(0, 3) - 1) * 1.5f;

    static readonly Dictionary<(int, int), GateData> gateDatas = new();

    /// <summary>
    /// The leaf gate is added first whichever side it stands on. Each collider is 2.1 wide around
    /// 1.2, so 0.3 is left between them, less than the sensor's width of 1.1: a runner cannot slip
    /// through untouched.
    /// </summary>
    static void GatePair(RunnerCourse course, Transform piece, int leaves, int dust, bool leavesOnLeft)
    {
        course.Gates.Add(Gate(course, piece, course.Meters.Leaves, leaves, leavesOnLeft ? -GateSide : GateSide, Palette.Leaf));
        course.Gates.Add(Gate(course, piece, course.Meters.Dust, dust, leavesOnLeft ? GateSide : -GateSide, Palette.SandDark));
    }

    static ResourceGainCollectible Gate(RunnerCourse course, Transform piece, ResourceData meter, int amount, float x, Color color)
    {
        var gate = new GameObject(meter.name + " gate +" + amount.ToString(CultureInfo.InvariantCulture)) { Tag = ResourceSensorBase.ResourceTag };
        gate.transform.SetParent(piece, false);
        gate.transform.LocalPosition = new Vector3(x, 0, RunnerArt.UnitLength * 0.5f);
        ModelParts.AddMesh(gate, RunnerArt.GateFrame);
        var pane = ModelParts.Part(gate.transform, "Pane", UnitQuad, new Vector3(0, 1.1f, 0), PaneMaterial(color));
        pane.transform.LocalScale = new Vector3(1.95f, 2.1f, 1f);
        var box = gate.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1.1f, 0);
        box.Size = new Vector3(2.1f, 2.2f, 0.5f);
        box.IsTrigger = true;
        var gain = gate.AddComponent<ResourceGainCollectible>();
        gain.resourceData = meter;
        gain.gain = amount;
        gain.collectBurst = Sparkle(course, color);

        var label = UiBuilder.WorldCanvas("Gate Label", new Vector2(220, 110), 0.009f);
        label.transform.SetParent(gate.transform, false);
        label.transform.LocalPosition = new Vector3(0, 2.95f, 0);
        var pin = label.gameObject.AddComponent<BentPin>();
        pin.bend = course.Bend;
        // The label stands above the gate as a world canvas, and the pin gets the bend as well, so
        // it can be placed to match the bent road.
        pin.canvas = label;
        UiBuilder.Image(label.transform, "Back", UiSprites.Panel, Color.White, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(220, 110), ImageType.Sliced);
        var loader = gate.AddComponent<GateDataLoader>();
        // The icon and amount below are made blank, because what they show is in this shared data.
        loader.gateData = GateDataFor(meter, amount);
        loader.gateImg = UiBuilder.Image(label.transform, "Icon", null, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(84, 84));
        loader.titleText = UiBuilder.Text(label.transform, "Amount", "", 72, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 100));
        return gain;
    }

    static GateData GateDataFor(ResourceData meter, int amount)
    {
        // The dictionary is static and so shared by levels that may be built on different threads;
        // the lock keeps lookup and insertion together.
        lock (gateDatas)
        {
            // Keyed by the meter's id: every level makes its own meters, and the gates show the same.
            var key = (meter.id, amount);
            // A leaf gate of 3 has the key (1, 3) and the text "+3". The sprite is the one of the
            // first meter asked for with that id, so later meters with the same id must look
            // alike.
            if (!gateDatas.TryGetValue(key, out var data))
                gateDatas[key] = data = new GateData { text = "+" + amount.ToString(CultureInfo.InvariantCulture), sprite = meter.Preview };
            return data;
        }
    }

    static void Seeds(RunnerCourse course, Transform piece, float lane)
    {
        for (int k = 0; k < 3; k++)
        {
            var seed = new GameObject("Seed") { Tag = ResourceSensorBase.ResourceTag };
            seed.transform.SetParent(piece, false);
            // The three seeds stand in one lane at 2.5, 5 and 7.5 along the piece, worth three
            // leaves together.
            seed.transform.LocalPosition = new Vector3(lane, 0, 2.5f + k * 2.5f);
            ModelParts.AddMesh(seed, RunnerArt.Seed);
            var sphere = seed.AddComponent<SphereCollider>();
            sphere.Center = new Vector3(0, 0.75f, 0);
            sphere.Radius = 0.45f;
            sphere.IsTrigger = true;
            var gain = seed.AddComponent<ResourceGainCollectible>();
            gain.resourceData = course.Meters.Leaves;
            gain.gain = 1f;
            gain.destroyOnCollect = true;
            // The burst lives on an object of its own, not under the seed, so it can play on after
            // the seed is destroyed.
            gain.collectBurst = Sparkle(course, Palette.LeafLight);
            course.Seeds.Add(gain);
        }
    }

    /// <summary>A rock takes 2 leaves at once; a dust cloud drains 3 a second while inside, 2 at most.</summary>
    static void Hazard(RunnerCourse course, Transform piece, float lane, bool rock)
    {
        // The layer set here picks the sensor that reacts, so it must agree with the component
        // values below: one drop for a rock, a rate for a cloud.
        var go = new GameObject(rock ? "Rock" : "Dust cloud") { Tag = ResourceSensorBase.ResourceTag, Layer = rock ? RockLayer : DustLayer };
        go.transform.SetParent(piece, false);
        go.transform.LocalPosition = new Vector3(lane, 0, RunnerArt.UnitLength * 0.5f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var drop = go.AddComponent<ResourceDrop>();
        drop.resourceData = course.Meters.Leaves;
        if (rock)
        {
            var mesh = ModelParts.Part(go.transform, "Rock mesh", RunnerArt.Rock, Vector3.Zero);
            mesh.transform.LocalScale = new Vector3(1.3f);
            box.Center = new Vector3(0, 0.5f, 0);
            box.Size = new Vector3(1.3f, 1f, 1.3f);
            drop.drop = 2f;
        }
        else
        {
            ModelParts.Part(go.transform, "Cloud", RunnerArt.DustCloud, Vector3.Zero, DustMaterial);
            box.Center = new Vector3(0, 0.8f, 0);
            box.Size = new Vector3(1.8f, 1.6f, 3.2f);
            drop.drop = 3f;
            // At 3 a second the cap of 2 is reached after two thirds of a second inside; staying
            // longer costs nothing more.
            drop.maxDrop = 2f;
        }
        course.Hazards.Add(drop);
    }

    /// <summary>
    /// Takes no random draws itself, so a straight costs one draw for scenery whatever the count.
    /// Zero plants nothing.
    /// </summary>
    static void Scenery(Transform piece, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f;
            // Trees alternate sides and step outwards and onwards: the first stands left, 1.6
            // beyond the road's edge at 1.5 along, the second right, 1.9 beyond at 3.8, the third
            // left, 2.2 beyond at 6.1. The first two are round and the third is a pine.
            var tree = ModelParts.Part(piece, "Verge tree", NatureMeshes.Tree(2 + k % 2, k / 2 % 2 == 0 ? TreeShape.Round : TreeShape.Pine), new Vector3(side * (RunnerArt.RoadWidth * 0.5f + 1.6f + k * 0.3f), 0, 1.5f + k * 2.3f));
            tree.transform.LocalRotation = MathX.Euler(0, k * 73f, 0);
        }
    }

    static Mesh? quad;

    /// <summary>A 1 × 1 upright square facing -z, scaled to fill a gate.</summary>
    static Mesh UnitQuad => LazyInitializer.EnsureInitialized(ref quad, static () =>
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), Color.White);
        // The same four corners in reverse order, so the pane has a face towards either side.
        b.Quad(new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(-0.5f, -0.5f, 0), Color.White);
        return b.Build("Gate pane");
    });

    static readonly Dictionary<Color, Material> panes = new();

    static Material PaneMaterial(Color color)
    {
        lock (panes)
        {
            if (!panes.TryGetValue(color, out var m))
            {
                // A clone, so tinting the pane leaves the shared glass as it is. Gates of one
                // colour then share one material.
                m = RunnerArt.Glass.Clone("Gate pane " + color);
                m.Color = color.WithAlpha(0.5f);
                panes[color] = m;
            }
            return m;
        }
    }

    static readonly Material DustMaterial = RunnerArt.Glass.Clone("Dust cloud");

    /// <summary>
    /// The burst of soft dots, gone within a second, where a pick-up of <paramref name="color"/> is collected: one per
    /// colour for the whole course, seeded while asleep so the track's layout draws stay as they were.
    /// </summary>
    static ParticleSystem Sparkle(RunnerCourse course, Color color)
    {
        // Kept in the course rather than in a static field, because the system is an object in
        // this level's scene.
        if (course.Sparkles.TryGetValue(color, out var shared)) return shared;
        var go = new GameObject("Sparkle " + color);
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        // Seeds follow the order of first use: 1 for the first colour, 2 for the second. They are
        // fixed numbers, not draws from the host.
        system.SetSeed(course.Sparkles.Count + 1);
        system.PlayOnAwake = false;
        system.Looping = false;
        // With no steady emission and no looping, dots appear only when a collector asks for a
        // burst.
        system.EmissionRate = 0f;
        system.Shape = EmitterShape.Sphere;
        system.ShapeRadius = 0.4f;
        system.StartSpeed = new Vector2(1.5f, 3f);
        system.StartSize = new Vector2(0.15f, 0.3f);
        system.StartLifetime = new Vector2(0.4f, 0.7f);
        system.StartColor = color;
        system.Texture = UiSprites.SoftDot.Texture;
        // Woken only once every setting is in place, so the system never starts with its defaults.
        go.SetActive(true);
        return course.Sparkles[color] = system;
    }
}
