using Orrery.SceneGraph;
using Orrery.UI;

namespace Morvek.LoadingTransition;

/// <summary>The loading screen: a view shown and hidden with its transition, and a fill bar for the loading progress.</summary>
public class LoadTransitionUIBase : Behaviour
{
    public UIView view = null!;
    public Image progressSlider = null!;

    /// <summary>Shows the screen with its transition, from hidden whatever state it was in.</summary>
    public virtual void Show()
    {
        view.Hide(instant: true);
        view.Show();
    }

    /// <summary>Hides the screen with its transition, from shown whatever state it was in.</summary>
    public virtual void Hide()
    {
        view.Show(instant: true);
        view.Hide();
    }

    public virtual void UpdateLoadProgress(float progress) => progressSlider.FillAmount = progress;
}
