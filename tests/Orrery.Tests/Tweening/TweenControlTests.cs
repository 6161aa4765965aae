/*
 * Covers control over running tweens: ending them by handle, by target or all at once, what
 * happens when a target is destroyed, and how finished records are pooled and reused. Each test
 * makes objects or values to animate, lets game time pass with Wait, and compares positions,
 * callback counts and the engine's counts of active and pooled tweens. Linear easing is set where
 * a value partway through has to be exact; the others check ends or ranges.
 */
using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Orrery.Tweening;

namespace Orrery.Tests.Tweening;

public class TweenControlTests : TweenTestBase
{
    [Fact]
    public void Kill_by_handle_stops_without_completing_and_kill_with_complete_jumps_to_the_end()
    {
        var a = Make("a");
        var b = Make("b");
        int aDone = 0, bDone = 0;
        var ta = a.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = b.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental).OnComplete(() => bDone++);

        Wait(0.5f);
        ta.Kill();
        tb.Kill(complete: true);
        Assert.Equal(0, aDone);
        Assert.Equal(1, bDone);
        // Completing runs through all the loops: three incremental ones of 10 each end at 30, not
        // at 10.
        Approx.Equal(30f, b.Position.X);
        Assert.False(ta.IsActive || ta.IsComplete);
        Assert.True(tb.IsComplete);

        Wait(0.5f);
        // Still where the linear move stood when killed, halfway to 10.
        Approx.Equal(5f, a.Position.X);
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void Kill_by_target_takes_only_that_targets_tweens()
    {
        var a = Make("a");
        var b = Make("b");
        var child = Make("child");
        child.SetParent(a);
        a.TweenMove(Vector3.One, 1f);
        a.TweenScale(2f, 1f);
        b.TweenMove(Vector3.One, 1f);
        child.TweenLocalMoveY(3f, 1f);

        Assert.Equal(2, Tweens.Kill(a));
        // What remains is b's tween and the child's: killing a parent's tweens does not reach its
        // children.
        Assert.Equal(2, Engine.ActiveCount);
        // The tween was started on the transform, yet its game object names the same target.
        Assert.Equal(1, Tweens.Kill(child.gameObject));
        Assert.Equal(1, b.KillTweens());
        Assert.Equal(0, Engine.ActiveCount);

        b.TweenMove(Vector3.One, 1f);
        a.TweenMove(Vector3.One, 1f);
        Assert.Equal(2, Tweens.KillAll());
        Wait(1f);
        // Each of these tweens was killed before a frame ran, so none has written a position.
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(Vector3.Zero, b.Position);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_without_writes_or_completion()
    {
        var running = Make("running");
        var waiting = Make("waiting");
        bool completed = false;
        running.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // Destroyed below at 0.25, while still in its delay, so it must not leave zero.
        waiting.TweenMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).OnComplete(() => completed = true);

        Wait(0.25f);
        OrreryObject.Destroy(running.gameObject);
        OrreryObject.DestroyImmediate(waiting.gameObject);
        Host.Step(); // the end-of-frame destruction lands after this frame's tweens
        // Read only after the step, since the running tween may still move its target in the frame
        // that destroys it.
        var frozen = running.LocalPosition;

        Wait(2f);
        Assert.False(completed);
        Assert.Equal(frozen, running.LocalPosition);
        Assert.Equal(Vector3.Zero, waiting.LocalPosition);
        Assert.Equal(0, Engine.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_on_a_destroyed_target_neither_writes_nor_completes()
    {
        var t = Make("t");
        bool completed = false;
        var tween = t.TweenMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        OrreryObject.DestroyImmediate(t.gameObject);
        // Asking for completion would normally jump to the end and call back; with the target gone
        // it must do neither.
        tween.Kill(complete: true);
        Assert.False(completed);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Starting_a_tween_on_a_destroyed_transform_is_refused()
    {
        var t = Make("gone");
        OrreryObject.DestroyImmediate(t.gameObject);
        Assert.Throws<ArgumentException>(() => t.TweenMove(Vector3.One, 1f));
        // The refused call must not leave a half-made tween behind in the engine.
        Assert.Equal(0, Engine.ActiveCount);
    }

    [Fact]
    public void Callbacks_can_kill_other_tweens_themselves_and_start_new_ones()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var log = new List<string>();
        // Declared ahead so that the callback can capture them; both hold real handles before the
        // first Wait runs it.
        Tween tb = default, ta = default;
        ta = a.TweenMove(Vector3.One, 0.5f).OnComplete(() =>
        {
            log.Add("a");
            ta.Kill();           // already ended: nothing
            // Both tweens end in this frame, but a was started first and completes first, so b's
            // callback never runs and the log holds only a.
            tb.Kill();           // ends in this same frame, but is killed first
            c.TweenMove(new Vector3(0, 5, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() =>
            {
                log.Add("c");
                Tweens.KillAll();
            });
        });
        tb = b.TweenMove(Vector3.One, 0.5f).OnComplete(() => log.Add("b"));
        // Endless, so only the KillAll in c's callback can end it; it shows that the call reaches
        // tweens other than the one completing.
        var forever = b.TweenScale(2f, 1f).SetLoops(-1, LoopType.Yoyo);

        Wait(0.5f);
        Assert.Equal(new[] { "a" }, log);
        Assert.Equal(Vector3.Zero, c.Position); // the new tween waits for the next frame

        Wait(0.25f);
        Approx.Equal(new Vector3(0, 2.5f, 0), c.Position);
        Wait(0.25f);
        Assert.Equal(new[] { "a", "c" }, log);
        Assert.False(forever.IsActive);
        Assert.Equal(0, Engine.ActiveCount);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_does_not_touch_the_tween_that_reuses_its_record()
    {
        var t = Make("t");
        var old = t.TweenMove(Vector3.One, 0.1f);
        Wait(0.1f);
        Assert.True(old.IsComplete);
        Assert.Equal(1, Engine.PooledCount);

        var fresh = t.TweenMove(new Vector3(4, 0, 0), 1f);
        // The pool is empty again, which proves that fresh took over the record old had used.
        Assert.Equal(0, Engine.PooledCount);
        old.Kill();
        // If this reached fresh, it would loop for ever and never complete, or throw from the
        // callback at its end.
        old.SetLoops(-1).OnComplete(() => throw new InvalidOperationException("stale handle reached the new tween"));
        Assert.True(fresh.IsActive);
        Assert.True(old.IsComplete);
        Assert.NotEqual(old, fresh);

        Wait(1f);
        Assert.True(fresh.IsComplete);
        Approx.Equal(new Vector3(4, 0, 0), t.Position);
    }

    [Fact]
    public void Alpha_fade_with_a_delay_holds_then_fades_and_a_destroyed_owner_stops_it()
    {
        // A floating label: visible for half its life, faded out at the end.
        var label = new GameObject("label").AddComponent<Group>();
        // The timeline is 0.5 seconds of delay and 0.5 of fade: the checks fall at 0.25 in the
        // delay, at 0.75 inside the fade and at 1 at its end. No ease is set, so the middle one
        // tests a range.
        label.Alpha = 1f;
        label.TweenFade(0f, 0.5f).SetDelay(0.5f);

        Wait(0.25f);
        Assert.Equal(1f, label.Alpha);
        Wait(0.5f);
        Assert.InRange(label.Alpha, 0.01f, 0.99f);
        Wait(0.25f);
        Approx.Equal(0f, label.Alpha, 1e-5f);

        var other = new GameObject("other").AddComponent<Group>();
        other.Alpha = 1f;
        other.TweenFade(0f, 1f);
        Wait(0.25f);
        float seen = other.Alpha;
        OrreryObject.DestroyImmediate(other.gameObject);
        Wait(1f);
        Assert.Equal(seen, other.Alpha);
    }

    /// <summary>
    /// The least a component needs to be faded: TweenFade works on the Alpha of an IAlphaTarget.
    /// </summary>
    sealed class Group : Behaviour, IAlphaTarget
    {
        public float Alpha { get; set; }
    }

    [Fact]
    public void Value_tween_drives_any_float_and_can_be_killed_by_its_target()
    {
        float volume = 0.2f;
        // Any object can serve as the target; here it is only a key by which the tween can be
        // killed.
        var owner = new object();
        var tween = Tweens.To(() => volume, v => volume = v, 1f, 1f, owner).SetEase(Ease.Linear);
        Wait(0.5f);
        // Halfway from 0.2 to 1 is 0.6, and the value must stay there after the kill.
        Approx.Equal(0.6f, volume);
        Assert.Equal(owner, tween.Target);
        Assert.Equal(1, Tweens.Kill(owner));
        Wait(1f);
        Approx.Equal(0.6f, volume);
    }

    [Fact]
    public void Running_tweens_reuse_pooled_records()
    {
        var t = Make("t");
        for (int round = 0; round < 3; round++)
        {
            // All twenty run at the same time, even on one transform, so a round needs twenty
            // records.
            for (int i = 0; i < 20; i++) t.TweenMove(Vector3.One * i, 0.1f);
            Wait(0.1f);
        }
        Assert.Equal(0, Engine.ActiveCount);
        // Sixty tweens were started, but rounds two and three drew on the records of the first;
        // without reuse more than twenty would be left.
        Assert.Equal(20, Engine.PooledCount);
    }
}
