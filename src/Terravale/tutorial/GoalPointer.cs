using System.Numerics;
using Morvek.Tutorial;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Environment;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Tutorial;

/// <summary>
/// An arrow on the ground beside the character that points to the next useful thing: the ship once it opens,
/// a shown pad the pack can feed, what a shown pad lacks (the machine that makes it when the pack holds that
/// machine's input, else a node of the kind), a machine while the tutorial waits for it or its output is still wanted, and otherwise a node on a tile that is still to be cleared. It reads the level's state only; it steers nothing.
/// </summary>
public sealed class GoalPointer : Behaviour
{
    public enum Goal { None, Node, Pad, Converter, Ship }

    public TileManager tiles = null!;
    public PlayerStorage storage = null!;
    /// <summary>The level's machines; a pad's lack is sought at the one that makes its kind.</summary>
    public List<TriggerConverter> converters = new();
    public ShipController? ship;
    /// <summary>The level's tutorial, if it has one: while it waits for the machine's first payout, the machine is the goal.</summary>
    public TutorialController? tutorial;
    /// <summary>The arrow's object, turned and placed each frame; hidden when there is nothing to point at.</summary>
    public Transform arrow = null!;
    /// <summary>How far from the character's feet the arrow stands.</summary>
    public float arrowDistance = 1.25f;
    /// <summary>Closer than this to its goal the character needs no arrow.</summary>
    public float hideWithin = 1.1f;

    readonly List<ResourceBase> _nodes = new();
    // The tiles as collected with their nodes, and where each tile's nodes begin in _nodes (the end after the last).
    TileConvertibleBase[] _nodeTiles = Array.Empty<TileConvertibleBase>();
    int[] _tileNodes = Array.Empty<int>();
    bool _collected;
    PlayerInput? _input;
    float _bob;

    /// <summary>What the arrow points at now.</summary>
    public Goal Kind { get; private set; }

    /// <summary>The node, pad, machine or boarding pad pointed at; null with <see cref="Goal.None"/>.</summary>
    public Component? Target { get; private set; }

    protected override void Start()
    {
        _input = storage.GetComponent<PlayerInput>();
        Refresh();
        Place();
    }

    protected override void LateUpdate()
    {
        Refresh();
        Place();
    }

    /// <summary>Picks the goal from what the level shows and the pack holds now.</summary>
    public void Refresh()
    {
        if (!_collected) CollectNodes();
        var at = storage.transform.Position;
        Target = null;
        Kind = Goal.None;

        if (ship != null && ship.trigger != null && ship.trigger.gameObject.ActiveInHierarchy)
        {
            Set(Goal.Ship, ship.trigger);
            return;
        }

        // A shown pad the pack can feed, nearest first.
        var list = tiles.Tiles;
        TriggerBase? feedable = null;
        float best = float.MaxValue;
        bool anyWaiting = false;
        for (int i = 0; i < list.Count; i++)
        {
            var pad = ShownPad(list[i]);
            if (pad is null) continue;
            anyWaiting = true;
            if (!CanFeed(pad)) continue;
            float d = Distance(at, pad.transform.Position);
            if (d < best) (feedable, best) = (pad, d);
        }
        if (feedable is not null)
        {
            Set(Goal.Pad, feedable);
            return;
        }

        // What the shown pads lack: the machine for its output when the pack holds its input, else a node.
        Component? lack = null;
        best = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var pad = ShownPad(list[i]);
            if (pad is null) continue;
            var kind = pad.RequiredResource;
            var maker = Maker(kind);
            Component? source = maker is null ? NearestNode(at, kind)
                : MachineReady(maker) ? maker : NearestNode(at, maker.RequiredResource);
            if (source is null) continue;
            float d = Distance(at, source.transform.Position);
            if (d < best) (lack, best) = (source, d);
        }
        if (lack is not null)
        {
            Set(lack is TriggerConverter ? Goal.Converter : Goal.Node, lack);
            return;
        }

        // Nothing shown waits: the machine while the tutorial asks for it, or, once the tutorial has no other goal
        // of its own, while tiles in view that are still to come ask for more of its output than is carried.
        if (!anyWaiting)
            for (int i = 0; i < converters.Count; i++)
            {
                var machine = converters[i];
                if (!MachineReady(machine) || !(TutorialWantsMachine() || (!TutorialLeads() && OutputWanted(machine)))) continue;
                Set(Goal.Converter, machine);
                return;
            }

        // Clearing a tile is what brings its pad: the nearest node of a tile still to be cleared.
        var node = NearestNodeToClear(at);
        if (node is not null) Set(Goal.Node, node);
    }

    void Set(Goal kind, Component target)
    {
        Kind = kind;
        Target = target;
    }

    void Place()
    {
        var go = arrow.gameObject;
        bool playing = storage.gameObject.ActiveInHierarchy && (_input is null || _input.IsActiveAndEnabled);
        if (Target is null || !playing)
        {
            if (go.ActiveSelf) go.SetActive(false);
            return;
        }
        var at = storage.transform.Position;
        var to = Target.transform.Position - at;
        to.Y = 0f;
        float distance = to.Length();
        if (distance < hideWithin)
        {
            if (go.ActiveSelf) go.SetActive(false);
            return;
        }
        if (!go.ActiveSelf) go.SetActive(true);
        var dir = to / distance;
        // A little push towards the goal and back, so the arrow reads as "this way".
        _bob = (_bob + Time.DeltaTime * 2.2f) % 1f;
        float push = 0.12f * MathF.Sin(_bob * MathF.Tau);
        arrow.Position = new Vector3(at.X, at.Y + 0.03f, at.Z) + dir * (arrowDistance + push);
        arrow.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }

    void CollectNodes()
    {
        _collected = true;
        var list = tiles.Tiles;
        _nodeTiles = new TileConvertibleBase[list.Count];
        _tileNodes = new int[list.Count + 1];
        for (int i = 0; i < list.Count; i++)
        {
            _nodeTiles[i] = list[i];
            _tileNodes[i] = _nodes.Count;
            var holder = list[i].resourcesParent;
            if (holder is not null) _nodes.AddRange(holder.GetComponentsInChildren<ResourceBase>(true));
        }
        _tileNodes[list.Count] = _nodes.Count;
    }

    /// <summary>The tile's pad when it is shown and still asks for something.</summary>
    static TriggerBase? ShownPad(TileConvertibleBase tile)
    {
        var pad = tile.trigger;
        if (pad is null || tile.GetTileState == TileConvertibleBase.TileState.Converted) return null;
        return pad.gameObject.ActiveInHierarchy && pad.CurrentRequiredAmount > 0f ? pad : null;
    }

    // The pack sends whole units, as many as the pad still asks for.
    bool CanFeed(TriggerBase pad) => MathF.Floor(MathF.Min(Held(pad.RequiredResource), pad.CurrentRequiredAmount)) >= 1f;

    bool MachineReady(TriggerConverter converter) =>
        converter.gameObject.ActiveInHierarchy && !converter.IsConverting && Held(converter.RequiredResource) >= 1f;

    /// <summary>The machine that pays out <paramref name="kind"/>, or null.</summary>
    TriggerConverter? Maker(ResourceData? kind)
    {
        for (int i = 0; i < converters.Count; i++)
            if (ReferenceEquals(converters[i].convertTo, kind)) return converters[i];
        return null;
    }

    bool TutorialWantsMachine()
    {
        if (tutorial is null) return false;
        var steps = tutorial.tutorialSteps;
        int at = tutorial.StepIndex;
        return at >= 0 && at < steps.Count && steps[at] is TutorialStepRiseConverter;
    }

    /// <summary>The tutorial still has a step of its own to finish, so the arrow should not send the player elsewhere.</summary>
    bool TutorialLeads() => tutorial is not null && tutorial.StepIndex >= 0 && tutorial.StepIndex < tutorial.tutorialSteps.Count;

    /// <summary>Tiles in view and not yet green ask for more of the machine's output than the pack holds; a pad not yet shown asks for its whole amount.</summary>
    bool OutputWanted(TriggerConverter converter)
    {
        float asked = 0f;
        var list = tiles.Tiles;
        for (int i = 0; i < list.Count; i++)
        {
            var tile = list[i];
            var pad = tile.trigger;
            if (pad is null || !tile.gameObject.ActiveInHierarchy || tile.GetTileState == TileConvertibleBase.TileState.Converted
                || !ReferenceEquals(pad.RequiredResource, converter.convertTo)) continue;
            asked += pad.RequiredAmount - pad.ReceivedAmount;
        }
        return asked > Held(converter.convertTo);
    }

    ResourceBase? NearestNode(Vector3 at, ResourceData? kind)
    {
        ResourceBase? found = null;
        float best = float.MaxValue;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!Alive(n) || (kind is not null && !ReferenceEquals(n.ResourceData, kind))) continue;
            float d = Distance(at, n.transform.Position);
            if (d < best) (found, best) = (n, d);
        }
        return found;
    }

    /// <summary>A node on a tile whose clearings bring its pad: a plain barren tile, or a conditioned one once its condition is met.</summary>
    ResourceBase? NearestNodeToClear(Vector3 at)
    {
        ResourceBase? found = null;
        float best = float.MaxValue;
        bool othersGreen = tiles.AreConvertibleTilesConverted();
        // Each tile's own nodes only: walking every node for every tile made the arrow's frame grow with the square of the planet.
        for (int t = 0; t < _nodeTiles.Length; t++)
        {
            var tile = _nodeTiles[t];
            if (tile.GetTileState != TileConvertibleBase.TileState.Unconverted || tile.resourcesParent is null) continue;
            if (tile is TileConvertibleConditioned && !othersGreen) continue;
            for (int i = _tileNodes[t]; i < _tileNodes[t + 1]; i++)
            {
                var n = _nodes[i];
                if (!Alive(n)) continue;
                float d = Distance(at, n.transform.Position);
                if (d < best) (found, best) = (n, d);
            }
        }
        return found;
    }

    float Held(ResourceData? kind) => kind is not null && storage.Resources.TryGetValue(kind, out float held) ? held : 0f;

    static bool Alive(ResourceBase n) => n.gameObject.ActiveInHierarchy && n.CurrentGrowth > ResourceBase.CompleteThreshold;

    static float Distance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
