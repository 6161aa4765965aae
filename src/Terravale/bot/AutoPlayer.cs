using System.Globalization;
using System.Numerics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.SceneGraph;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Bot;

/// <summary>
/// A bot that plays whatever level is in play through the game's own input: a scripted finger, held at the
/// middle of the screen and dragged the way the character should walk, along a way found over the tiles. It
/// delivers to shown pads what they ask for, feeds a converter when a pad asks for what it makes, clears the
/// tiles whose pads are still to come, and boards the ship once the door is open. It gathers only what the
/// level still needs: a conditioned tile's nodes are left alone until the plain tiles are green (cleared
/// before, they only grow back), unless what is asked cannot come from anywhere else.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>How far the finger is dragged from where it went down; only the direction counts.</summary>
    public const float DragPixels = 120f;
    /// <summary>Close enough to a node for the reach sensor to take it in.</summary>
    public float nodeReach = 0.9f;
    /// <summary>Close enough to a pad's middle for the feet to be on it.</summary>
    public float padReach = 0.3f;
    /// <summary>
    /// With nothing to do for this long while the level is not done, the bot feeds a converter and cuts a waiting
    /// conditioned tile's nodes all the same: a way on for a layout its reckoning of needs did not foresee.
    /// </summary>
    public float relaxAfter = 6f;
    /// <summary>
    /// With no progress for this long and something asked for that nothing left can bring, the bot says so in
    /// the log, once a level: it goes on trying, but a player watching should know why nothing happens.
    /// </summary>
    public float stuckAfter = 30f;

    // How far from a node the character may stand to cut it: the reach sensor takes in nodes about this far off.
    const float NodeStandOff = 1.3f;

    enum Errand { None, Harvest, Deliver, Convert, Board, StepOff, Wait }

    ScriptedInput input = null!;
    Level? level;
    PlayerInput? playerInput;
    TileGrid? grid;
    readonly LevelNeeds needs = new();
    readonly List<TileConvertibleBase> tiles = new();
    readonly List<List<ResourceBase>> tileNodes = new();
    readonly List<int> tileCells = new();
    readonly List<TriggerConverter> converters = new();
    readonly List<TileBase> ground = new();
    readonly List<Vector2> path = new();
    readonly List<Vector2> standingNodes = new();
    readonly Dictionary<object, float> skippedUntil = new();

    Errand errand;
    ResourceBase? node;
    TriggerBase? pad;
    Vector3 goal;
    int waypoint;
    float errandTime;
    float arrivedTime = -1f;
    float growthAtArrival;
    // A pad delivers on entry only: once stood on, it is left alone until the character has walked off it.
    TriggerBase? leftPad;
    // While standing on a pad: the kind whose amount shows when the flights are done, and when it last changed.
    ResourceData? watched;
    float watchedAmount;
    float amountAtArrival;
    float watchedSince;
    // Getting stuck against a node, the machine or an edge: how far the character got since the last check.
    Vector2 checkedAt;
    float checkTime;
    float sidestepUntil;
    int stalls;
    int sidestepSign = 1;
    Vector2 escape;
    bool pressed;
    float idleTime;
    float lastProgress = -1f;
    bool toldStuck;
    // Time since anything changed: the planet's progress or what is carried (relaxed errands leave idleTime running).
    float unchangedFor;
    float carriedBefore = -1f;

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
        if (tiles.Count == 0) Collect(level);

        var at = Flat(level.Player.transform.Position);
        if (leftPad is not null && Vector2.Distance(at, Flat(leftPad.transform.Position)) > 1.5f) leftPad = null;
        if (level.Tiles.Progress != lastProgress)
        {
            lastProgress = level.Tiles.Progress;
            idleTime = 0f;
        }
        if (errand != Errand.Board && ShipPad() is { } boarding) Go(Errand.Board, null, boarding, boarding.transform.Position);
        if (errand == Errand.None) Plan();
        float carried = Carried(level.Storage);
        if (carried != carriedBefore || idleTime == 0f)
        {
            carriedBefore = carried;
            unchangedFor = 0f;
        }
        else unchangedFor += Time.DeltaTime;
        if (!toldStuck && unchangedFor > stuckAfter && Stuck() is { } why)
        {
            toldStuck = true;
            Host.Log.Warning(why);
        }
        errandTime += Time.DeltaTime;
        Carry(at);
    }

    void Begin(Level? next)
    {
        level = next;
        playerInput = null;
        grid = null;
        tiles.Clear();
        tileNodes.Clear();
        tileCells.Clear();
        converters.Clear();
        ground.Clear();
        needs.Clear();
        skippedUntil.Clear();
        Set(Errand.None, null, null, Vector3.Zero);
        leftPad = null;
        idleTime = 0f;
        lastProgress = -1f;
        toldStuck = false;
        unchangedFor = 0f;
        carriedBefore = -1f;
        Lift();
        if (next is null) return;
        playerInput = next.Player.GetComponent<PlayerInput>();
    }

    /// <summary>Reads the level's layout once: its convertible tiles and their nodes, its converters, its ground.</summary>
    void Collect(Level level)
    {
        var manager = level.Tiles;
        if (manager.Tiles.Count > 0) tiles.AddRange(manager.Tiles);
        else manager.GetComponentsInChildren(tiles, true);
        manager.GetComponentsInChildren(ground, true);
        // The converters stand beside the planet, some hidden until the level shows them.
        level.Player.gameObject.Scene.FindComponents(converters, includeInactive: true);
        grid = TileGrid.Of(ground, TileMeshes.Size);
        for (int i = 0; i < converters.Count; i++)
        {
            // The machine stands where its animation runs; the pad lies in front of it.
            var machine = converters[i].machineAnimation;
            grid.BlockTile(machine != null ? machine.transform.Position : Root(converters[i].transform).Position);
            grid.AddPad(converters[i].transform.Position);
        }
        if (level.Ship != null) grid.BlockTile(level.Ship.transform.Position);
        for (int i = 0; i < tiles.Count; i++)
        {
            var list = new List<ResourceBase>();
            if (tiles[i].resourcesParent is { } holder) holder.GetComponentsInChildren(list, true);
            tileNodes.Add(list);
            tileCells.Add(grid.TileOf(tiles[i].transform.Position));
        }
    }

    void Plan()
    {
        var level = this.level!;
        var storage = level.Storage;
        needs.Read(tiles, tileNodes, converters, storage, level.Tiles.RespawnTimes);
        bool relaxed = idleTime > relaxAfter;
        Search(relaxed);

        // A shown pad that can take a unit of what is carried.
        TriggerBase? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < tiles.Count; i++)
        {
            var p = tiles[i].trigger;
            if (p is null || tiles[i].GetTileState == TileConvertibleBase.TileState.Converted || !Open(p)) continue;
            if (MathF.Min(LevelNeeds.Held(storage, p.RequiredResource), p.CurrentRequiredAmount) < 1f) continue;
            float d = Distance(p.transform.Position);
            if (d < bestDistance) (best, bestDistance) = (p, d);
        }
        if (best is not null)
        {
            idleTime = 0f;
            Go(Errand.Deliver, null, best, best.transform.Position);
            return;
        }

        // A converter, when a pad asks for what it makes and the input for it is carried, without taking what
        // the pads of the input still need and nothing else will bring.
        for (int i = 0; i < converters.Count; i++)
        {
            var c = converters[i];
            if (!Usable(c) || c.RequiredResource is not { } input || c.convertTo is not { } output) continue;
            float make = needs.Make(output);
            if (make < 0.001f) continue;
            float held = LevelNeeds.Held(storage, input);
            float take = MathF.Min(held, c.CurrentRequiredAmount);
            if (take < 0.001f) continue;
            bool more = needs.Coming(input) >= 0.5f || needs.Regrows(input);
            bool worth = take >= MathF.Min(make, c.CurrentRequiredAmount) - 0.001f || !more;
            bool spares = held - take + needs.Coming(input) >= needs.Need(input) - make - 0.001f || needs.Regrows(input);
            if (!relaxed && !(worth && spares)) continue;
            float d = Distance(c.transform.Position);
            if (d < bestDistance) (best, bestDistance) = (c, d);
        }
        if (best is not null)
        {
            if (!relaxed) idleTime = 0f;
            Go(Errand.Convert, null, best, best.transform.Position);
            return;
        }

        // A node of a tile that must be cleared; a waiting conditioned tile's only for what nothing else brings.
        ResourceBase? chop = null;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (tile.GetTileState == TileConvertibleBase.TileState.Converted || (tile.trigger is not null && tile.trigger.gameObject.ActiveInHierarchy)) continue;
            bool waiting = tile is TileConvertibleConditioned && !needs.PlainTilesGreen;
            var list = tileNodes[i];
            for (int n = 0; n < list.Count; n++)
            {
                var candidate = list[n];
                if (!LevelNeeds.Alive(candidate) || Skipped(candidate)) continue;
                if (waiting && !relaxed && (candidate.ResourceData is not { } kind || needs.Short(kind, storage) < 0.5f)) continue;
                float d = Distance(candidate.transform.Position);
                if (d < bestDistance) (chop, bestDistance) = (candidate, d);
            }
        }
        if (chop is not null)
        {
            if (!relaxed) idleTime = 0f;
            Go(Errand.Harvest, chop, null, chop.transform.Position);
            return;
        }

        // Nothing to do until a tile grows back or shows its pad, which it does only once the character is off it.
        idleTime += 0.3f;
        int here = grid!.TileOf(level.Player.transform.Position);
        if (Waiting(here))
        {
            int off = -1;
            float offDistance = float.MaxValue;
            for (int cell = 0; cell < grid.Cells; cell++)
            {
                if (!grid.Open(cell) || grid.Avoided(cell) || grid.TileOf(cell) == here || Waiting(grid.TileOf(cell))) continue;
                float d = grid.Distance(cell);
                if (d < offDistance) (off, offDistance) = (cell, d);
            }
            if (off >= 0)
            {
                var centre = grid.Centre(off);
                Go(Errand.StepOff, null, null, new Vector3(centre.X, 0f, centre.Y));
                return;
            }
        }
        Set(Errand.Wait, null, null, level.Player.transform.Position);
    }

    /// <summary>
    /// Why the level cannot go on, or null: a kind the pads (or the machines, for what they must make) still need
    /// beyond what is carried and what the clearings still due will grow, with no waiting conditioned tile to grow
    /// more. A kind a machine makes is short through its input, so only kinds nothing makes are named.
    /// </summary>
    string? Stuck()
    {
        var level = this.level!;
        var storage = level.Storage;
        var kinds = level.Map.Legend.Kinds;
        // Asked every frame once nothing has changed for a while: nothing is built until a kind is short.
        List<string>? parts = null;
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            if (needs.Regrows(kind) || LevelNeeds.MakerOf(converters, kind) is not null || needs.Short(kind, storage) < 0.5f) continue;
            (parts ??= new()).Add(string.Create(CultureInfo.InvariantCulture,
                $"{needs.Need(kind):0.##} {level.Map.Legend.NameOf(kind)} (carried {LevelNeeds.Held(storage, kind):0.##}, still to grow {needs.Coming(kind):0.##})"));
        }
        if (parts is null) return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"Autoplay: no progress in level {level.Map.Name} for {unchangedFor:0} s: its pads still need {string.Join(" and ", parts)}, and nothing left on the planet yields more.");
    }

    static float Carried(PlayerStorage storage)
    {
        float total = 0f;
        var kinds = storage.possibleResources;
        for (int i = 0; i < kinds.Count; i++) total += LevelNeeds.Held(storage, kinds[i]);
        return total;
    }

    void Carry(Vector2 at)
    {
        if (errand == Errand.Harvest && (node == null || !LevelNeeds.Alive(node)))
        {
            Set(Errand.None, null, null, Vector3.Zero);
            return;
        }
        if (errand is Errand.Deliver or Errand.Convert && pad is not null && !pad.gameObject.ActiveInHierarchy)
        {
            Set(Errand.None, null, null, Vector3.Zero);
            return;
        }

        float reach = errand switch
        {
            Errand.Harvest => nodeReach,
            Errand.StepOff => 0.15f,
            Errand.Wait => float.MaxValue,
            _ => padReach,
        };
        var to = Flat(goal) - at;
        float distance = to.Length();
        // The tool swings ahead of the character, so a node counts as reached only once the character faces it.
        if (arrivedTime < 0f && distance <= reach && (errand != Errand.Harvest || Facing(to, distance)))
        {
            arrivedTime = errandTime;
            growthAtArrival = node is null ? 0f : node.CurrentGrowth;
            watched = errand switch
            {
                Errand.Deliver => pad!.RequiredResource,
                Errand.Convert => ((TriggerConverter)pad!).convertTo,
                _ => null,
            };
            watchedAmount = LevelNeeds.Held(level!.Storage, watched);
            amountAtArrival = watchedAmount;
            watchedSince = errandTime;
        }
        if (arrivedTime >= 0f)
        {
            Lift();
            Stand();
            return;
        }
        Walk(at, distance);
    }

    /// <summary>On the spot: waits for the node to fall, the pad's flights to land, the machine to pay out.</summary>
    void Stand()
    {
        float stood = errandTime - arrivedTime;
        var storage = level!.Storage;
        float amount = LevelNeeds.Held(storage, watched);
        if (amount != watchedAmount)
        {
            watchedAmount = amount;
            watchedSince = errandTime;
        }
        float still = errandTime - watchedSince;
        bool done = errand switch
        {
            // A node that takes no hit for a while is out of the swing's way: try another.
            Errand.Harvest => stood > 2.5f && node!.CurrentGrowth >= growthAtArrival && Skip(node),
            Errand.Deliver => (stood > 0.4f && !storage.IsSending && still > 0.5f) || stood > 15f,
            // Until the payout has come back: counted before it lands, it would be made a second time.
            Errand.Convert => (pad is TriggerConverter c && !c.IsConverting && c.AvailableAmount <= 0.0001f && amount > amountAtArrival && still > 0.4f) || stood > 8f,
            Errand.Board => false,
            Errand.Wait => stood > 0.3f,
            _ => stood > 0.2f,
        };
        if (!done) return;
        if (errand is Errand.Deliver or Errand.Convert) leftPad = pad;
        Set(Errand.None, null, null, Vector3.Zero);
    }

    void Walk(Vector2 at, float distance)
    {
        if (errandTime >= checkTime)
        {
            if (Vector2.Distance(at, checkedAt) < 0.15f && errandTime > 0.01f)
            {
                stalls++;
                sidestepSign = -sidestepSign;
                sidestepUntil = errandTime + 0.45f;
                escape = AwayFromNodes(at);
                if (stalls > 4)
                {
                    // Walled in: leave this one for a while and think again.
                    if (node is not null) Skip(node);
                    else if (pad is not null) Skip(pad);
                    Set(Errand.None, null, null, Vector3.Zero);
                    return;
                }
            }
            checkedAt = at;
            checkTime = errandTime + 0.6f;
        }

        var towards = Steer(at) - at;
        float length = towards.Length();
        var direction = length > 0.0001f ? towards / length : Vector2.Zero;
        if (distance < 0.0001f) direction = Vector2.Zero;
        // Wedged between nodes, out the way they leave open; else to one side and then the other.
        if (errandTime < sidestepUntil) direction = escape != Vector2.Zero ? escape : new Vector2(-direction.Y, direction.X) * sidestepSign;
        Drag(direction);
    }

    /// <summary>The way out from the nodes the character stands against, or zero when none is that close.</summary>
    Vector2 AwayFromNodes(Vector2 at)
    {
        var away = Vector2.Zero;
        for (int i = 0; i < tileNodes.Count; i++)
        {
            var list = tileNodes[i];
            for (int n = 0; n < list.Count; n++)
            {
                if (!list[n].gameObject.ActiveInHierarchy) continue;
                var from = at - Flat(list[n].transform.Position);
                float d = from.Length();
                if (d > 0.0001f && d < 1.1f) away += from / d;
            }
        }
        return away.Length() > 0.1f ? Vector2.Normalize(away) : Vector2.Zero;
    }

    /// <summary>The point to walk at: the farthest of the next few on the way that a straight walk reaches safely.</summary>
    Vector2 Steer(Vector2 at)
    {
        var end = Flat(goal);
        while (waypoint < path.Count && Vector2.Distance(at, path[waypoint]) < 0.35f) waypoint++;
        if (waypoint >= path.Count || grid is null || grid.Clear(at, end)) return end;
        for (int k = Math.Min(path.Count - 1, waypoint + 3); k > waypoint; k--)
        {
            if (!grid.Clear(at, path[k])) continue;
            // The points before it are cut short: walking past one without coming near must not leave the bot aiming back at it.
            waypoint = k;
            break;
        }
        while (waypoint < path.Count && Vector2.Distance(at, path[waypoint]) < 0.35f) waypoint++;
        return waypoint < path.Count ? path[waypoint] : end;
    }

    void Search(bool relaxed = false)
    {
        var grid = this.grid!;
        standingNodes.Clear();
        for (int i = 0; i < tiles.Count; i++)
        {
            bool growing = false;
            var list = tileNodes[i];
            for (int n = 0; n < list.Count; n++)
            {
                // A cut-down node still stands in the way until its tile hides it.
                if (!list[n].gameObject.ActiveInHierarchy) continue;
                standingNodes.Add(Flat(list[n].transform.Position));
                growing |= LevelNeeds.Alive(list[n]);
            }
            // A waiting conditioned tile's nodes are not to be cut, and the tool swings at whatever comes in reach.
            grid.SetAvoidedTile(tiles[i].transform.Position, growing && tiles[i] is TileConvertibleConditioned && !needs.PlainTilesGreen && !relaxed);
        }
        grid.SetNodes(standingNodes);
        grid.Search(grid.CellOf(level!.Player.transform.Position));
    }

    /// <summary>The cell to walk to for <paramref name="target"/>: its own, or beside it when a node stands there.</summary>
    int GoalCell(Vector3 target)
    {
        var grid = this.grid!;
        int cell = grid.CellOf(target);
        return grid.Open(cell) ? cell : grid.NearestOpen(target, NodeStandOff);
    }

    /// <summary>How far <paramref name="target"/> is by the way there; as the crow flies when the character is off the grid.</summary>
    float Distance(Vector3 target)
    {
        var grid = this.grid!;
        var from = level!.Player.transform.Position;
        float straight = Vector2.Distance(Flat(from), Flat(target));
        if (grid.CellOf(from) < 0) return straight;
        float way = grid.Distance(GoalCell(target));
        return way == float.MaxValue ? float.MaxValue : way + straight * 0.01f;
    }

    void Go(Errand next, ResourceBase? targetNode, TriggerBase? targetPad, Vector3 position)
    {
        Set(next, targetNode, targetPad, position);
        var grid = this.grid;
        if (grid is null) return;
        if (errand == Errand.Board) Search();
        // Off the grid, or the way unknown: straight there, and the checks against getting stuck take over.
        if (!grid.PathTo(GoalCell(position), path)) path.Clear();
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
        checkedAt = level?.Player != null ? Flat(level.Player.transform.Position) : Vector2.Zero;
        sidestepUntil = 0f;
        stalls = 0;
        waypoint = 0;
        path.Clear();
        watched = null;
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

    /// <summary>The convertible tile at <paramref name="gridTile"/> waits to grow back or show its pad: nothing grows on it and its pad is hidden.</summary>
    bool Waiting(int gridTile)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            if (gridTile < 0 || tileCells[i] != gridTile) continue;
            var tile = tiles[i];
            if (tile.GetTileState == TileConvertibleBase.TileState.Converted || tile.trigger is null || tile.trigger.gameObject.ActiveInHierarchy) return false;
            var list = tileNodes[i];
            for (int n = 0; n < list.Count; n++)
                if (LevelNeeds.Alive(list[n])) return false;
            return true;
        }
        return false;
    }

    /// <summary>The machine is shown, idle, and not the pad just left or given up on.</summary>
    bool Usable(TriggerConverter converter) => converter.gameObject.ActiveInHierarchy && !converter.IsConverting && Open(converter);

    bool Open(TriggerBase p) =>
        p.gameObject.ActiveInHierarchy && p.CurrentRequiredAmount > 0f && !ReferenceEquals(p, leftPad) && !Skipped(p);

    bool Facing(Vector2 to, float distance)
    {
        if (distance < 0.0001f) return true;
        var forward = level!.Player.transform.Forward;
        return Vector2.Dot(Vector2.Normalize(new Vector2(forward.X, forward.Z)), to / distance) > 0.8f;
    }

    bool Skip(object target)
    {
        skippedUntil[target] = Time.Time + 4f;
        return true;
    }

    bool Skipped(object target) => skippedUntil.TryGetValue(target, out float until) && Time.Time < until;

    static Transform Root(Transform t)
    {
        while (t.Parent is { } parent) t = parent;
        return t;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
