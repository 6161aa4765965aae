using System.Numerics;
using _Project.Scripts._Project.Generic;
using Morvek.Tutorial;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tests.Harvest;
using Terravale.Tests.Planet;
using Terravale.Tile;
using Terravale.Trigger;
using Terravale.Tutorial;

namespace Terravale.Tests.Tutorial;

/// <summary>
/// A small tutorial planet, built asleep and woken injected as a level scene wakes: a tree tile to cut whose pad
/// asks for planks, a converter of wood into planks, two more tree tiles revealed at the end, and the tutorial
/// (cut, rise converter, pad, rise all) with its dialogue panel.
/// </summary>
public sealed class TutorialLevel
{
    public const string CutLine = "Walk up to the trees to cut them";
    public const string ConvertResourceLine = "Bring the wood to the machine";
    public const string ConvertTileLine = "Bring the planks to the pad";
    public const string ConvertOthersLine = "Turn the other tiles green";
    public const string GoToShipLine = "Get into the ship";

    public readonly ResourceData Wood;
    public readonly ResourceData Plank;
    public readonly TileManager Manager;
    public readonly TileConvertible First;
    public readonly TriggerSink FirstPad;
    public readonly TileConvertible[] Others;
    public readonly TriggerSink[] OtherPads;
    public readonly Transform ConverterRoot;
    public readonly TriggerConverter Converter;
    public readonly TutorialController Controller;
    public readonly TutorialStepResourceCut CutStep;
    public readonly TutorialUI Ui;
    public readonly UIView View;
    public readonly Text Line;
    public readonly List<int> Completed = new();

    readonly GameObject tutorial;

    /// <param name="converterWants">What the converter asks for, and so how much it takes in one burst.</param>
    /// <param name="restore">Tile records applied the way the scene saver applies them when the level starts.</param>
    public TutorialLevel(DiContainer container, HarvestScene scene, ResourceData wood, ResourceData plank,
        float converterWants = 2f, List<TileConvertibleBase.TileData>? restore = null)
    {
        Wood = wood;
        Plank = plank;
        var planet = new PlanetBuilder(container);
        Manager = planet.Manager;
        Manager.respawnTimes = 1;
        First = planet.Tile<TileConvertible>("First", 4f, 0f, wood, nodes: 2, padAmount: 2f);
        FirstPad = PadOf(First);
        FirstPad.requiredResource = plank;
        Others = new[]
        {
            planet.Tile<TileConvertible>("Second", 8f, 0f, wood, nodes: 1, padAmount: 1f),
            planet.Tile<TileConvertible>("Third", 12f, 0f, wood, nodes: 1, padAmount: 1f),
        };
        OtherPads = new[] { PadOf(Others[0]), PadOf(Others[1]) };

        // Tilted, so its own up is not the world's.
        Converter = scene.Pad<TriggerConverter>(wood, converterWants, new Vector3(-4f, 0f, 0f));
        ConverterRoot = Converter.transform.Parent!;
        ConverterRoot.Rotation = MathX.Euler(20f, 0f, 10f);
        Converter.convertTo = plank;
        Converter.moveAnimation = new MoveBase { duration = 0.5f };
        Converter.machineAnimation = PadTests.Machine(scene.Add<ConverterAnimation>("Machine", ConverterRoot.Position));
        Converter.machineAnimation.transform.SetParent(ConverterRoot, true);

        tutorial = new GameObject("Tutorial");
        tutorial.SetActive(false);
        Controller = tutorial.AddComponent<TutorialController>();
        CutStep = Step<TutorialStepResourceCut>("Cut");
        CutStep.tile = First;
        var rise = Step<TutorialStepRiseConverter>("Rise converter");
        rise.root = ConverterRoot;
        rise.triggerConverter = Converter;
        var pad = Step<TutorialStepTriggerBase>("Pad");
        pad.trigger = FirstPad;
        var all = Step<TutorialStepRiseAll>("Rise all");
        foreach (var t in Others) all.otherTiles.Add(t.transform.Parent!.gameObject.GetComponent<TileParent>()!);

        var panel = new GameObject("Dialogue");
        panel.transform.SetParent(tutorial.transform, false);
        panel.AddComponent<RectTransform>();
        View = panel.AddComponent<UIView>();
        Line = panel.AddComponent<Text>();
        Ui = tutorial.AddComponent<TutorialUI>();
        Ui.tutorialController = Controller;
        Ui.pendingResourceCut = CutLine;
        Ui.pendingConvertResource = ConvertResourceLine;
        Ui.pendingConvertTile = ConvertTileLine;
        Ui.pendingConvertOthers = ConvertOthersLine;
        Ui.pendingGoToShip = GoToShipLine;
        Ui.dialogueView = View;
        Ui.dialogueText = Line;
        Controller.onStepComplete += Completed.Add;

        planet.Wake();
        container.InjectGameObject(tutorial);
        tutorial.SetActive(true);
        if (restore is not null)
        {
            // What the scene saver does as the level starts: everything is awake, and nothing has started yet.
            Manager.SetData(restore);
            Manager.SetProgress(0f);
        }
    }

    public static TriggerSink PadOf(TileConvertibleBase tile) =>
        tile.transform.Parent!.GetComponentInChildren<TriggerSink>(true)!;

    public static List<ResourceBase> NodesOf(TileConvertibleBase tile) =>
        tile.transform.Parent!.GetComponentsInChildren<ResourceBase>(true);

    T Step<T>(string name) where T : TutorialStepBase, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(tutorial.transform, false);
        var step = go.AddComponent<T>();
        Controller.tutorialSteps.Add(step);
        return step;
    }
}
