/*
 * Checks a receiving pad on its own, with no storage sending to it: how receipts lower the
 * requirement, when the satisfied event fires and how the pad's root bounces. The first class
 * starts its pad in the constructor; the second needs a pad that has not started, so it builds its
 * own and delivers before any frame runs.
 */
using System.Numerics;
using Orrery.Platform;
using Orrery.SceneGraph;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Tests.Harvest;

public class TriggerBaseTests : HarvestTest
{
    readonly ResourceData wood = Kind(1);
    readonly Transform visualRoot;
    readonly TriggerBase pad;

    public TriggerBaseTests()
    {
        visualRoot = new GameObject("Pad root").transform;
        // A scale other than 1 shows that the bounce works relative to the root's own size: it
        // peaks near 2 x 1.2 = 2.4 and must come back to 2.
        visualRoot.LocalScale = new Vector3(2f);
        var padObject = new GameObject("Pad") { Tag = "Trigger" };
        padObject.transform.SetParent(visualRoot, false);
        pad = padObject.AddComponent<TriggerBase>();
        pad.requiredResource = wood;
        pad.requiredAmount = 5;
        Host.Step();
    }

    /// <summary>
    /// The requirement is not held at zero. From 5, the fifth receipt reaches 0 and the sixth -1,
    /// and both raise the event, so a listener must cope with repeats.
    /// </summary>
    [Fact]
    public void Starts_full_and_reports_every_receipt_at_or_below_zero()
    {
        int satisfied = 0;
        var satisfiedAt = new List<int>();
        pad.onTriggerSatisfied += () => satisfied++;
        Assert.Same(visualRoot, pad.root);
        Assert.Same(pad.transform, pad.ReceiveRoot);
        Assert.Equal(5f, pad.CurrentRequiredAmount);

        for (int i = 1; i <= 6; i++)
        {
            pad.ReceiveResource(wood, 1f);
            if (satisfied > satisfiedAt.Count) satisfiedAt.Add(i);
        }

        Assert.Equal(new[] { 5, 6 }, satisfiedAt);
        Assert.Equal(-1f, pad.CurrentRequiredAmount);
        Assert.Equal(6f, pad.AvailableAmount);
    }

    /// <summary>
    /// The second receipt lands while the root is still enlarged. The new bounce has to start from
    /// the resting scale of 2; taking the current size as its base would push the peak above 2.4
    /// and leave the root too large.
    /// </summary>
    [Fact]
    public void Quick_receipts_restart_the_bounce_and_never_grow_the_root_past_its_peak()
    {
        float largest = 0f;
        pad.ReceiveResource(wood, 1f);
        for (int frame = 0; frame < 6; frame++) { Host.Step(); largest = MathF.Max(largest, visualRoot.LocalScale.X); }
        pad.ReceiveResource(wood, 1f);
        for (int frame = 0; frame < 30; frame++) { Host.Step(); largest = MathF.Max(largest, visualRoot.LocalScale.X); }

        Assert.InRange(largest, 2.2f, 2.4f + 1e-4f);
        Assert.Equal(2f, visualRoot.LocalScale.X, 4);
    }

    /// <summary>
    /// The wrong kind is reported as an error but not refused: 5 - 2 = 3 is still wanted.
    /// </summary>
    [Fact]
    public void A_wrong_kind_is_logged_counted_and_bounced()
    {
        pad.ReceiveResource(Kind(2), 2f);
        Host.RunSeconds(0.1f);

        Assert.Contains(TriggerBase.WrongResourceMessage, Log.MessagesAt(LogLevel.Error));
        Assert.Equal(3f, pad.CurrentRequiredAmount);
        Assert.True(visualRoot.LocalScale.X > 2.1f);
    }
}

/// <summary>
/// Kept apart from TriggerBaseTests because that constructor steps a frame, which would already
/// have started the pad.
/// </summary>
public class TriggerBaseBeforeStartTests : HarvestTest
{
    [Fact]
    public void A_receipt_before_the_pad_started_counts_against_the_full_requirement_and_bounces()
    {
        var wood = Kind(1);
        var root = new GameObject("Pad root").transform;
        var padObject = new GameObject("Pad");
        padObject.transform.SetParent(root, false);
        var pad = padObject.AddComponent<TriggerBase>();
        pad.requiredResource = wood;
        pad.requiredAmount = 3;

        pad.ReceiveResource(wood, 1f); // no frame has run: Start has not been called
        Host.RunFrames(30);

        Assert.Equal(2f, pad.CurrentRequiredAmount); // Start does not refill it afterwards
        Assert.Same(root, pad.root);
        Assert.Equal(1f, root.LocalScale.X, 4);
    }
}
