/*
 * Drives iterator-based routines through three phase entry points that share Run. Start steps a
 * new routine to its first wait and queues it in added; the next pass of whichever phase merges it
 * into routines, visits each entry once, asks Ready whether its wait ends now and has Step advance
 * it. Stopping only sets IsDone, and the pass sweeps finished entries out at its end. Step stamps
 * the wait on the Coroutine, and Ready reads those stamps.
 */
using System.Collections;
using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Orrery.Timing;

/// <summary>
/// Runs behaviours' routines. A routine runs at once up to its first yield, then resumes after
/// <c>Update</c> of the frame its wait ends in (after the fixed step, or at the end of the frame, for those waits).
/// </summary>
public sealed class RoutineRunner
{
    enum Phase { Frame, Fixed, EndOfFrame }

    readonly GameHost host;
    readonly List<Coroutine> routines = new();
    /// <summary>
    /// Kept apart from routines so that a routine started during a pass does not grow the list
    /// being walked.
    /// </summary>
    readonly List<Coroutine> added = new();
    bool running;
    long fixedPasses;

    internal RoutineRunner(GameHost host) => this.host = host;

    public int Count => routines.Count + added.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        Step(c);
        if (!c.IsDone) added.Add(c);
        return c;
    }

    internal void Stop(Coroutine c) => c.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in routines) if (ReferenceEquals(c.Owner, owner)) c.IsDone = true;
        foreach (var c in added) if (ReferenceEquals(c.Owner, owner)) c.IsDone = true;
    }

    internal void RunFrame() => Run(Phase.Frame);
    internal void RunAfterFixedStep() => Run(Phase.Fixed);
    internal void RunEndOfFrame() => Run(Phase.EndOfFrame);

    void Run(Phase phase)
    {
        // Counted before the re-entry check, so the number advances even when a nested call
        // returns early.
        if (phase == Phase.Fixed) fixedPasses++;
        if (running) return;
        running = true;
        try
        {
            if (added.Count > 0)
            {
                routines.AddRange(added);
                added.Clear();
            }
            for (int i = 0; i < routines.Count; i++)
            {
                var c = routines[i];
                if (c.IsDone) continue;
                // An inactive owner ends its routines for good; activating it again does not
                // resume them.
                if (!c.Owner || !c.Owner.gameObject.ActiveInHierarchy)
                {
                    c.IsDone = true;
                    continue;
                }
                if (Ready(c, phase)) Step(c);
            }
            routines.RemoveAll(static c => c.IsDone);
        }
        finally
        {
            running = false;
        }
    }

    bool Ready(Coroutine c, Phase phase)
    {
        switch (c.Waiting)
        {
            // The pass must begin after the yield: a routine that waits again during pass 5
            // resumes in pass 6.
            case WaitForFixedUpdate: return phase == Phase.Fixed && fixedPasses > c.YieldFixedPass;
            case WaitForEndOfFrame: return phase == Phase.EndOfFrame;
        }
        // A frame wait never ends in the frame it began.
        if (phase != Phase.Frame || host.Time.FrameCount <= c.YieldFrame) return false;
        // A yielded value with no case of its own, such as a number, waits one frame just as null
        // does.
        return c.Waiting switch
        {
            null => true,
            WaitForSeconds => host.Time.FrameTime >= c.WaitUntilTime - 1e-5,
            WaitForSecondsRealtime => host.Time.UnscaledTime >= c.WaitUntilTime - 1e-5,
            WaitUntil w => w.Condition(),
            WaitWhile w => !w.Condition(),
            Coroutine other => other.IsDone,
            _ => true,
        };
    }

    /// <summary>Advances a routine to its next wait, stepping into nested routines.</summary>
    void Step(Coroutine c)
    {
        while (c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (!host.RethrowCallbackExceptions)
            {
                host.Log.Error($"Routine on '{c.Owner.Name}' threw: {e}");
                // A throw inside a nested routine ends the whole coroutine, outer levels included.
                c.IsDone = true;
                return;
            }
            // The body may have stopped its own routine during MoveNext, so no new wait is
            // recorded.
            if (c.IsDone) return;
            if (!more)
            {
                // The outer routine goes on within this same call, so finishing a nested one costs
                // no extra frame.
                c.stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // Stored as an absolute time: a 0.5 s wait begun at 2.0 is due at 2.5.
                    c.WaitUntilTime = host.Time.FrameTime + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    c.WaitUntilTime = host.Time.UnscaledTime + w.Seconds;
                    break;
            }
            c.Waiting = yielded;
            c.YieldFrame = host.Time.FrameCount;
            c.YieldFixedPass = fixedPasses;
            return;
        }
        c.IsDone = true;
    }
}
