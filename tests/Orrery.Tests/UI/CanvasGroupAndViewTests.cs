/*
 * Checks how group alpha combines down the tree and how a view shows and hides itself, at once or
 * through a timed transition. View builds the view that the last two tests use; they call Show and
 * Hide, let the host run, and read the CanvasGroup, the scale, the active flag and the
 * notifications.
 */
using System.Numerics;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Orrery.Tests.UI;

public sealed class CanvasGroupAndViewTests : UiTest
{
    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_disabled_group_counts_for_nothing()
    {
        var outer = Element(Canvas.transform, "Outer", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var inner = Element(outer.transform, "Inner", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var leaf = Element(inner.transform, "Leaf", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var a = outer.gameObject.AddComponent<CanvasGroup>();
        var b = inner.gameObject.AddComponent<CanvasGroup>();
        a.Alpha = 0.5f;
        b.Alpha = 0.4f;
        // The leaf has no group of its own and gets the product of those above it, 0.5 x 0.4 =
        // 0.2. Switching the inner one off drops its factor and leaves 0.5.
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(leaf.transform), 5);
        b.Enabled = false;
        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(leaf.transform), 5);
        // Values above 1 are clamped when set.
        a.Alpha = 3f;
        Assert.Equal(1f, a.Alpha);
    }

    UIView View()
    {
        var e = Element(Canvas.transform, "View", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var v = e.gameObject.AddComponent<UIView>();
        v.ShowTransition = new ViewTransition { Duration = 0.5f, HiddenScale = 0.5f };
        v.HideTransition = new ViewTransition { Duration = 0.5f, HiddenScale = 0.5f };
        return v;
    }

    [Fact]
    public void Instant_hide_and_show_switch_at_once()
    {
        var v = View();
        var messages = new List<ViewMessage>();
        Host.GetModule<UIModule>().Message += messages.Add;
        v.Hide(instant: true);
        Assert.False(v.gameObject.ActiveSelf);
        Assert.False(v.IsVisible);
        v.Show(instant: true);
        Assert.True(v.gameObject.ActiveSelf);
        Assert.Equal(1f, v.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new[] { ViewMessage.ViewHidden, ViewMessage.ViewShown }, messages.Select(m => m.Name));
        Assert.All(messages, m => Assert.Same(v.gameObject, m.Source));
    }

    [Fact]
    public void A_transition_fades_and_scales_in_then_out_and_switches_the_view_off()
    {
        var v = View();
        // Starts from hidden so that Show has a transition to play, and before the handlers are
        // attached so that this hide is not counted.
        v.Hide(instant: true);
        int shown = 0, hidden = 0;
        v.ShowFinished += () => shown++;
        v.HideFinished += () => hidden++;
        v.Show();
        var group = v.GetComponent<CanvasGroup>()!;
        Host.RunSeconds(0.25f);
        // Wide ranges, so the test holds for different eases; they only demand a value clearly
        // between hidden and shown.
        Assert.InRange(group.Alpha, 0.2f, 0.95f);
        Assert.InRange(v.transform.LocalScale.X, 0.55f, 0.99f);
        Host.RunSeconds(0.3f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector3.One, v.transform.LocalScale);
        Assert.Equal(1, shown);
        v.Hide();
        // Checked before any frame runs: a view stops taking input as soon as it begins to hide,
        // while its object stays active until the fade is over.
        Assert.False(group.BlocksRaycasts);
        Host.RunSeconds(0.25f);
        Assert.True(v.gameObject.ActiveSelf);
        Host.RunSeconds(0.3f);
        Assert.False(v.gameObject.ActiveSelf);
        Assert.Equal(1, hidden);
        // The hidden scale of 0.5 must not stay behind on a view that is switched off.
        Assert.Equal(Vector3.One, v.transform.LocalScale);
    }
}
