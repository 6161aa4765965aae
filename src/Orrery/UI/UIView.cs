using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>
/// A panel that shows and hides, at once or with a transition (fade and scale, in unscaled time).
/// A hidden view is switched off, so nothing under it runs or catches the pointer.
/// </summary>
public sealed class UIView : Behaviour
{
    CanvasGroup? group;
    Vector3 shownScale = Vector3.One;
    bool scaleKnown;
    float progress = 1f; // 0 hidden, 1 shown
    int direction;       // +1 showing, -1 hiding, 0 still

    public ViewTransition ShowTransition { get; set; } = ViewTransition.Default;

    public ViewTransition HideTransition { get; set; } = ViewTransition.Default;

    /// <summary>Shown, or on its way to being shown.</summary>
    public bool IsVisible { get; private set; } = true;

    public bool IsAnimating => direction != 0;

    public event Action? ShowFinished;

    public event Action? HideFinished;

    CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public void Show(bool instant = false)
    {
        Remember();
        IsVisible = true;
        if (!gameObject.ActiveSelf) gameObject.SetActive(true);
        Group.BlocksRaycasts = true;
        if (instant || ShowTransition.Duration <= 0f) Finish(1f);
        else direction = 1;
        Send(ViewMessage.ViewShown);
    }

    public void Hide(bool instant = false)
    {
        Remember();
        IsVisible = false;
        Group.BlocksRaycasts = false;
        if (instant || HideTransition.Duration <= 0f || !gameObject.ActiveInHierarchy) Finish(0f);
        else direction = -1;
        Send(ViewMessage.ViewHidden);
    }

    void Remember()
    {
        if (scaleKnown) return;
        shownScale = transform.LocalScale;
        scaleKnown = true;
    }

    protected override void Update()
    {
        if (direction == 0) return;
        var t = direction > 0 ? ShowTransition : HideTransition;
        progress = Math.Clamp(progress + direction * Time.UnscaledDeltaTime / t.Duration, 0f, 1f);
        if ((direction > 0 && progress >= 1f) || (direction < 0 && progress <= 0f)) Finish(progress);
        else Apply(t, progress);
    }

    void Finish(float end)
    {
        progress = end;
        direction = 0;
        Group.Alpha = end;
        transform.LocalScale = shownScale;
        if (end >= 1f) ShowFinished?.Invoke();
        else
        {
            gameObject.SetActive(false);
            HideFinished?.Invoke();
        }
    }

    void Apply(ViewTransition t, float p)
    {
        // Ease out on the way in, ease in on the way out.
        float e = direction > 0 ? 1f - (1f - p) * (1f - p) : p * p;
        Group.Alpha = t.Fade ? e : 1f;
        transform.LocalScale = t.Scale ? shownScale * (t.HiddenScale + (1f - t.HiddenScale) * e) : shownScale;
    }

    void Send(string name)
    {
        if (gameObject.Host is { } host) host.GetModule<UIModule>().Send(new ViewMessage(name, gameObject));
    }
}
