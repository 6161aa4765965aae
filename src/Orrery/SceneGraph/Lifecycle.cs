/*
 * Every change of activation, enabling or parenting ends in RefreshBehaviour, which compares the
 * state a behaviour should have with its flags and sends only the missing callbacks. Newly enabled
 * behaviours wait in startQueue until RunStarts calls Start and files them in the update lists,
 * which the three per-frame passes walk. Disabling only clears runningFlag; the entry stays in its
 * list until EndOfFrame compacts, so list membership alone never means that a behaviour may be
 * called. Destruction is queued by ScheduleDestroy and carried out by EndOfFrame, or runs at once
 * through DestroyNow.
 */
using Orrery.Hosting;

namespace Orrery.SceneGraph;

/// <summary>
/// Drives the behaviour callbacks of one host: wakes, enables and disables behaviours as activation
/// changes, runs <c>Start</c> in execution order, the per-frame passes, and end-of-frame destruction.
/// </summary>
public sealed class Lifecycle
{
    const byte UpdateBit = 1, FixedBit = 2, LateBit = 4;

    readonly GameHost host;
    readonly BehaviourList updates = new(UpdateBit);
    readonly BehaviourList fixedUpdates = new(FixedBit);
    readonly BehaviourList lateUpdates = new(LateBit);
    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> startBatch = new();
    readonly List<OrreryObject> destroyQueue = new();
    /// <summary>
    /// Here "at" is absolute game time, not the remaining delay.
    /// </summary>
    readonly List<(OrreryObject target, float at)> delayedDestroys = new();
    /// <summary>
    /// Shared by the two recursive destroy walks, which descend to children only after their loop
    /// over it ends, because the child call refills it.
    /// </summary>
    readonly List<Component> componentScratch = new();
    long sequence;
    bool needsCompaction;

    /// <summary>
    /// Lower Order starts first, and equal orders fall back to sequence because List.Sort is not
    /// stable. Orders 0, -5, 0 with sequences 1, 2, 3 start as 2, 1, 3.
    /// </summary>
    static readonly Comparison<Behaviour> startOrder = (a, b) =>
    {
        int c = a.typeInfo.Order.CompareTo(b.typeInfo.Order);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    };

    internal Lifecycle(GameHost host) => this.host = host;

    /// <summary>Raised for each game object and component as destruction takes it out of the world.</summary>
    public event Action<OrreryObject>? Destroyed;

    internal long NextSequence() => ++sequence;

    public int UpdateCount => updates.Count;

    internal void ComponentAdded(Component component)
    {
        // On an inactive object nothing happens yet; RefreshActivation wakes the behaviour when
        // the object becomes active.
        if (component is Behaviour b && component.gameObject.ActiveInHierarchy) RefreshBehaviour(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and sends the callbacks each change calls for.</summary>
    internal void RefreshActivation(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        bool changed = now != go.ActiveInHierarchy;
        // Stored before any callback goes out, since RefreshBehaviour reads this flag to decide
        // what to send.
        go.SetActiveInHierarchyFlag(now);
        if (changed)
        {
            var list = go.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Behaviour b) continue;
                // Routines end with their object's activation, even those of a disabled behaviour.
                if (!now) host.Routines.StopAll(b);
                RefreshBehaviour(b);
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            // Only a subtree whose flag can change needs a walk.
            if (child.ComputeActiveInHierarchy() != child.ActiveInHierarchy) RefreshActivation(child);
        }
    }

    /// <summary>Brings one behaviour's awake and enabled state in line with its object and flag.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed || !b.IsAttached) return;
        var go = b.gameObject;
        if (!b.awoken && go.ActiveInHierarchy)
        {
            // Set before the call, so a refresh triggered from inside Awake cannot wake it twice.
            // Awake needs an active object but not an enabled behaviour.
            b.awoken = true;
            Call(b, static x => x.CallAwake(), "Awake");
        }
        // Worked out after Awake, which may itself have disabled, deactivated or destroyed the
        // behaviour.
        bool desired = b.Enabled && b.awoken && go.ActiveInHierarchy && !b.IsDestroyed;
        if (desired && !b.runningFlag)
        {
            b.runningFlag = true;
            Call(b, static x => x.CallOnEnable(), "OnEnable");
            // OnEnable may have switched the behaviour off again through a nested refresh; it must
            // then not be queued for Start.
            if (!b.runningFlag) return;
            if (!b.started)
            {
                if (!b.startQueued)
                {
                    // Keeps a behaviour that is disabled and enabled again before its Start from
                    // entering the queue twice.
                    b.startQueued = true;
                    startQueue.Add(b);
                }
            }
            else
            {
                AddToLists(b);
            }
        }
        else if (!desired && b.runningFlag)
        {
            b.runningFlag = false;
            needsCompaction = true;
            Call(b, static x => x.CallOnDisable(), "OnDisable");
        }
    }

    void AddToLists(Behaviour b)
    {
        var info = b.typeInfo;
        if (info.HasUpdate) updates.Add(b);
        if (info.HasFixedUpdate) fixedUpdates.Add(b);
        if (info.HasLateUpdate) lateUpdates.Add(b);
    }

    /// <summary>Calls <c>Start</c> on every behaviour enabled since the last pass, in execution order.</summary>
    internal void RunStarts()
    {
        // Starts can enable further behaviours; their Start runs in this same pass.
        for (int round = 0; startQueue.Count > 0 && round < 64; round++)
        {
            // The batch is a copy, so a Start that enables another behaviour can append to
            // startQueue while this loop runs. If A's Start enables B, B starts in the next round.
            // Whatever is still queued after 64 rounds waits for the next call, which stops an
            // endless chain from hanging the frame.
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            startBatch.Sort(startOrder);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                b.startQueued = false;
                // One disabled while waiting is dropped unstarted; with startQueued cleared, the
                // next enabling queues it again.
                if (!b.runningFlag || b.started) continue;
                b.started = true;
                Call(b, static x => x.CallStart(), "Start");
                // If Start disabled the behaviour, it joins the lists on a later enabling, through
                // the started branch of RefreshBehaviour.
                if (b.runningFlag) AddToLists(b);
            }
        }
        startBatch.Clear();
    }

    internal void RunFixedUpdate()
    {
        fixedUpdates.Merge();
        for (int i = 0; i < fixedUpdates.Count; i++)
        {
            var b = fixedUpdates[i];
            // The flag is tested at the moment of the call, because an earlier callback in this
            // pass may have disabled a behaviour still in the list.
            if (b.runningFlag) Call(b, static x => x.CallFixedUpdate(), "FixedUpdate");
        }
    }

    internal void RunUpdate()
    {
        updates.Merge();
        for (int i = 0; i < updates.Count; i++)
        {
            var b = updates[i];
            if (b.runningFlag) Call(b, static x => x.CallUpdate(), "Update");
        }
    }

    internal void RunLateUpdate()
    {
        lateUpdates.Merge();
        for (int i = 0; i < lateUpdates.Count; i++)
        {
            var b = lateUpdates[i];
            if (b.runningFlag) Call(b, static x => x.CallLateUpdate(), "LateUpdate");
        }
    }

    internal void ScheduleDestroy(OrreryObject target, float delay)
    {
        if (delay > 0f)
        {
            // A delay of 2 requested at time 10 falls due at the first EndOfFrame whose time is 12
            // or more. destroyQueued stays unset, so an immediate request can still overtake it.
            delayedDestroys.Add((target, host.Time.Time + delay));
            return;
        }
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    /// <summary>Carries out the destructions requested during the frame, then tidies the callback lists.</summary>
    internal void EndOfFrame()
    {
        float now = host.Time.Time;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at > now) continue;
            var target = delayedDestroys[i].target;
            delayedDestroys.RemoveAt(i);
            ScheduleDestroy(target, 0f);
        }
        // OnDestroy may destroy more; those go in the same frame.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            target.destroyQueued = false;
            switch (target)
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyNow(c); break;
            }
        }
        destroyQueue.Clear();
        if (needsCompaction)
        {
            needsCompaction = false;
            updates.Compact();
            fixedUpdates.Compact();
            lateUpdates.Compact();
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // The whole subtree gets OnDisable before any of it gets OnDestroy, and marking comes
        // last, so these callbacks still see objects that do not compare equal to null.
        DisableSubtree(go);
        DestroySubtreeCallbacks(go);
        var t = go.transform;
        if (t.Parent is not null) t.DetachFromParentForDestroy();
        else go.scene?.RemoveRoot(go);
        MarkSubtreeDestroyed(go);
        needsCompaction = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        if (c is Transform)
        {
            host.Log.Error($"Can't destroy the Transform of '{c.Name}'; destroy the game object instead.");
            return;
        }
        if (c is Behaviour b)
        {
            if (b.runningFlag)
            {
                b.runningFlag = false;
                Call(b, static x => x.CallOnDisable(), "OnDisable");
            }
            // A behaviour that never woke gets no OnDestroy.
            if (b.awoken) Call(b, static x => x.CallOnDestroy(), "OnDestroy");
        }
        c.gameObject.RemoveComponent(c);
        c.MarkDestroyed();
        needsCompaction = true;
        // Handlers receive an object already marked destroyed, so it compares equal to null
        // although the reference is valid.
        Destroyed?.Invoke(c);
    }

    void DisableSubtree(GameObject go)
    {
        componentScratch.Clear();
        componentScratch.AddRange(go.components);
        foreach (var c in componentScratch)
        {
            if (c is Behaviour { runningFlag: true } b)
            {
                b.runningFlag = false;
                Call(b, static x => x.CallOnDisable(), "OnDisable");
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DisableSubtree(children[i].gameObject);
    }

    void DestroySubtreeCallbacks(GameObject go)
    {
        componentScratch.Clear();
        componentScratch.AddRange(go.components);
        foreach (var c in componentScratch)
            if (c is Behaviour { awoken: true } b && !b.IsDestroyed) Call(b, static x => x.CallOnDestroy(), "OnDestroy");
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DestroySubtreeCallbacks(children[i].gameObject);
    }

    /// <summary>
    /// Works from the leaves up: Destroyed is raised for descendants first, then for the object's
    /// components, and for the object itself last.
    /// </summary>
    void MarkSubtreeDestroyed(GameObject go)
    {
        go.SetActiveInHierarchyFlag(false);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) MarkSubtreeDestroyed(children[i].gameObject);
        foreach (var c in go.components)
        {
            c.MarkDestroyed();
            Destroyed?.Invoke(c);
        }
        go.MarkDestroyed();
        Destroyed?.Invoke(go);
    }

    /// <summary>Sends focus or quit to every running behaviour of the loaded scenes.</summary>
    internal void Broadcast(Action<Behaviour> message, string name)
    {
        // Collected up front, so handlers may change the scenes; runningFlag is then checked again
        // before each call.
        var all = new List<Behaviour>();
        host.Scenes.CollectBehaviours(all);
        foreach (var b in all)
            if (b.runningFlag) Call(b, message, name);
    }

    /// <summary>
    /// A throwing callback is logged and the caller's loop carries on, with flags set beforehand
    /// left as they are. When RethrowCallbackExceptions is on, the filter declines and the
    /// exception leaves through the running pass.
    /// </summary>
    void Call(Behaviour b, Action<Behaviour> callback, string name)
    {
        try
        {
            callback(b);
        }
        catch (Exception e) when (!host.RethrowCallbackExceptions)
        {
            host.Log.Error($"{b.GetType().Name}.{name} on '{b.Name}' threw: {e}");
        }
    }
}
