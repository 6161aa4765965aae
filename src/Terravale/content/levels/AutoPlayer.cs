using System.Numerics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Content.Levels;

/// <summary>
/// A bot that plays whatever level is in play through the game's own input: a scripted finger, held at the
/// middle of the screen and dragged the way the character should walk. It walks the character to nodes to
/// chop them, onto ready pads with what they ask for, onto the converter when a pad asks for its output, and
/// onto the ship's pad once the door is open. It only reads the level's public state to decide where to go.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>How far the finger is dragged from where it went down; only the direction counts.</summary>
    public const float DragPixels = 120f;
    /// <summary>Close enough to a node for the reach sensor to take it in.</summary>
    public float nodeReach = 0.9f;
    /// <summary>Close enough to a pad's middle for the feet to be on it.</summary>
    public float padReach = 0.3f;
    /// <summary>How long the character stands on a pad for its flights to go.</summary>
    public float padDwell = 1.6f;

    enum Errand { None, Harvest, Deliver, Convert, Board, Idle }

    ScriptedInput input = null!;
    Level? level;
    PlayerInput? playerInput;
    Vector3 home;
    readonly List<ResourceBase> nodes = new();
    readonly List<TriggerBase> pads = new();
    readonly List<TileConvertibleBase> padTiles = new();

    Errand errand;
    ResourceBase? node;
    TriggerBase? pad;
    Vector3 goal;
    float errandTime;
    float arrivedTime = -1f;
    // A pad delivers on entry only: once stood on, it is left alone until the character has walked off it.
    TriggerBase? leftPad;
    // Progress checks against getting stuck on a node, the machine or the ship.
    float checkTime;
    float checkDistance;
    float sidestepUntil;
    int stalls;
    int sidestepSign = 1;
    object? skipped;
    float skippedUntil;
    bool pressed;
    float growthAtArrival;

    /// <summary>What the bot is about, for logs and tests: the errand and where it leads.</summary>
    public string Doing => errand == Errand.None ? "thinking" : $"{errand} at ({goal.X:0.0}, {goal.Z:0.0})";

    /// <summary>The finger the bot moves.</summary>
    public ScriptedInput Input => input;

    /// <summary>Sets a scripted finger as <paramref name="host"/>'s input and puts the bot in the run's persistent scene.</summary>
    public static AutoPlayer Attach(GameHost host, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(host);
        var scripted = new ScriptedInput(screenWidth, screenHeight);
        host.GetModule<InputModule>().Source = scripted;
        var bot = new GameObject("Autoplay", host.Scenes.Persistent).AddComponent<AutoPlayer>();
        bot.input = scripted;
        return bot;
    }

    protected override void Update()
    {
        var current = LevelScenes.Of(Host);
        if (!ReferenceEquals(current, level)) Begin(current);
        if (level is null || level.Player == null || !level.Player.gameObject.ActiveInHierarchy)
        {
            Lift();
            return;
        }
        // Boarding takes the character over: its input is switched off until the next level.
        if (playerInput is null || !playerInput.IsActiveAndEnabled)
        {
            Lift();
            return;
        }

        var at = Flat(level.Player.transform.Position);
        if (leftPad is not null && Vector2.Distance(at, Flat(leftPad.transform.Position)) > 1.5f) leftPad = null;
        if (errand != Errand.Board && ShipPad() is { } boarding) Set(Errand.Board, null, boarding, boarding.transform.Position);
        if (errand == Errand.None) Plan();
        errandTime += Time.DeltaTime;
        Carry(at);
    }

    void Begin(Level? next)
    {
        level = next;
        playerInput = null;
        nodes.Clear();
        pads.Clear();
        padTiles.Clear();
        Set(Errand.None, null, null, Vector3.Zero);
        leftPad = null;
        skipped = null;
        Lift();
        if (next is null) return;
        home = next.Player.transform.Position;
        playerInput = next.Player.GetComponent<PlayerInput>();
        var tiles = next.Tiles.Tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (tile.resourcesParent is not null) nodes.AddRange(tile.resourcesParent.GetComponentsInChildren<ResourceBase>(true));
            if (tile.trigger is null) continue;
            pads.Add(tile.trigger);
            padTiles.Add(tile);
        }
    }

    void Plan()
    {
        var level = this.level!;
        var storage = level.Storage;
        var at = level.Player.transform.Position;

        // A ready pad that can take something of what is carried.
        TriggerBase? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (!Open(p) || Held(storage, p.RequiredResource) < 1f) continue;
            float d = Vector3.Distance(at, p.transform.Position);
            if (d < bestDistance) (best, bestDistance) = (p, d);
        }
        if (best is not null)
        {
            Set(Errand.Deliver, null, best, best.transform.Position);
            return;
        }

        // The machine, when a ready pad asks for what it makes and the wood for it is carried.
        var converter = level.Converter;
        float made = converter is null ? 0f : Wanted(storage, converter.convertTo);
        if (converter is not null && made > 0f && Usable(converter) && Held(storage, converter.RequiredResource) >= Math.Min(made, converter.RequiredAmount))
        {
            Set(Errand.Convert, null, converter, converter.transform.Position);
            return;
        }

        // Something to chop: first what a ready pad asks for (or the machine's wood), else anything, which in time shows the pads.
        var kind = made > Held(storage, converter?.RequiredResource) ? converter!.RequiredResource : null;
        for (int i = 0; i < pads.Count && kind is null; i++)
            if (Open(pads[i]) && pads[i].RequiredResource != converter?.convertTo) kind = pads[i].RequiredResource;
        var chop = NearestNode(at, kind) ?? NearestNode(at, null);
        if (chop is not null)
        {
            Set(Errand.Harvest, chop, null, chop.transform.Position);
            return;
        }
        // No shown pad asks for anything while the machine stands there: feed it all the same. A level that
        // reveals its tiles step by step (the tutorial) may wait for the machine's first payout to show the rest.
        if (converter is not null && !AnyOpen() && Usable(converter) && Held(storage, converter.RequiredResource) >= converter.RequiredAmount)
        {
            Set(Errand.Convert, null, converter, converter.transform.Position);
            return;
        }
        // Nothing grows just now (a cleared tile waits for the character to step off): back to the start.
        Set(Errand.Idle, null, null, home);
    }

    void Carry(Vector2 at)
    {
        if (errand == Errand.Harvest && (node == null || !Alive(node)))
        {
            Set(Errand.None, null, null, Vector3.Zero);
            return;
        }
        if (errand is Errand.Deliver or Errand.Convert && pad is not null && !pad.gameObject.ActiveInHierarchy)
        {
            Set(Errand.None, null, null, Vector3.Zero);
            return;
        }

        float reach = errand == Errand.Harvest ? nodeReach : errand == Errand.Idle ? 0.5f : padReach;
        var to = Flat(goal) - at;
        float distance = to.Length();
        // The tool swings ahead of the character, so a node counts as reached only once the character faces it.
        if (arrivedTime < 0f && distance <= reach && (errand != Errand.Harvest || Facing(to, distance)))
        {
            arrivedTime = errandTime;
            growthAtArrival = node is null ? 0f : node.CurrentGrowth;
        }
        if (arrivedTime >= 0f)
        {
            Lift();
            float stood = errandTime - arrivedTime;
            bool done = errand switch
            {
                // A node that takes no hit for a while is out of the swing's way: try another.
                Errand.Harvest => stood > 2.5f && node!.CurrentGrowth >= growthAtArrival && Skip(node),
                Errand.Deliver or Errand.Convert => stood > padDwell,
                Errand.Board => false,
                _ => stood > 0.5f,
            };
            if (done)
            {
                if (pad is not null && errand != Errand.Board) leftPad = pad;
                Set(Errand.None, null, null, Vector3.Zero);
            }
            return;
        }

        if (errandTime >= checkTime)
        {
            if (checkDistance - distance < 0.15f && errandTime > 0.01f)
            {
                stalls++;
                sidestepSign = -sidestepSign;
                sidestepUntil = errandTime + 0.45f;
                if (stalls > 4)
                {
                    // Walled in: leave this one for a while and think again.
                    Skip((object?)node ?? pad!);
                    Set(Errand.None, null, null, Vector3.Zero);
                    return;
                }
            }
            checkDistance = distance;
            checkTime = errandTime + 0.6f;
        }

        var direction = distance > 0.0001f ? to / distance : Vector2.Zero;
        if (errandTime < sidestepUntil) direction = new Vector2(-direction.Y, direction.X) * sidestepSign;
        Drag(direction);
    }

    void Set(Errand next, ResourceBase? targetNode, TriggerBase? targetPad, Vector3 position)
    {
        errand = next;
        node = targetNode;
        pad = targetPad;
        goal = position;
        errandTime = 0f;
        arrivedTime = -1f;
        checkTime = 0.6f;
        checkDistance = float.MaxValue;
        sidestepUntil = 0f;
        stalls = 0;
    }

    void Drag(Vector2 direction)
    {
        var centre = input.ScreenSize * 0.5f;
        if (!pressed)
        {
            input.PressAt(centre);
            pressed = true;
        }
        // Screen right is world +x and screen up is world +z, whatever the camera does.
        input.DragTo(centre + direction * DragPixels);
    }

    void Lift()
    {
        if (!pressed || input is null) return;
        input.Release();
        pressed = false;
    }

    TriggerBase? ShipPad()
    {
        var ship = level?.Ship;
        if (ship == null || ship.trigger == null) return null;
        return ship.trigger.gameObject.ActiveInHierarchy ? ship.trigger : null;
    }

    /// <summary>The machine is shown, idle, and not the pad just left or given up on.</summary>
    bool Usable(TriggerConverter converter) =>
        converter.gameObject.ActiveInHierarchy && !converter.IsConverting && !ReferenceEquals(converter, leftPad) && !Skipped(converter);

    /// <summary>A shown pad still asks for something, whatever is carried.</summary>
    bool AnyOpen()
    {
        for (int i = 0; i < pads.Count; i++)
            if (pads[i].gameObject.ActiveInHierarchy && pads[i].CurrentRequiredAmount > 0f) return true;
        return false;
    }

    bool Open(TriggerBase p) =>
        p.gameObject.ActiveInHierarchy && p.CurrentRequiredAmount > 0f && !ReferenceEquals(p, leftPad) && !Skipped(p);

    /// <summary>How much more of <paramref name="kind"/> the ready pads ask for than is carried.</summary>
    float Wanted(PlayerStorage storage, ResourceData? kind)
    {
        if (kind is null) return 0f;
        float asked = 0f;
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (p.gameObject.ActiveInHierarchy && p.RequiredResource == kind) asked += p.CurrentRequiredAmount;
        }
        return asked - Held(storage, kind);
    }

    ResourceBase? NearestNode(Vector3 at, ResourceData? kind)
    {
        ResourceBase? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (!Alive(n) || (kind is not null && n.ResourceData != kind) || Skipped(n)) continue;
            float d = Vector3.Distance(at, n.transform.Position);
            if (d < bestDistance) (best, bestDistance) = (n, d);
        }
        return best;
    }

    bool Facing(Vector2 to, float distance)
    {
        if (distance < 0.0001f) return true;
        var forward = level!.Player.transform.Forward;
        return Vector2.Dot(Vector2.Normalize(new Vector2(forward.X, forward.Z)), to / distance) > 0.8f;
    }

    bool Skip(object target)
    {
        skipped = target;
        skippedUntil = Time.Time + 4f;
        return true;
    }

    bool Skipped(object target) => ReferenceEquals(target, skipped) && Time.Time < skippedUntil;

    static bool Alive(ResourceBase n) => n.gameObject.ActiveInHierarchy && n.CurrentGrowth > ResourceBase.CompleteThreshold;

    static float Held(PlayerStorage storage, ResourceData? kind) =>
        kind is not null && storage.Resources.TryGetValue(kind, out float held) ? held : 0f;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
