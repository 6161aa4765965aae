using System.Collections;
using Orrery.Timing;
using Orrery.UI;

namespace Morvek.LoadingTransition;

/// <summary>A loading screen with a comment line that changes while it is shown, each comment growing a row of dots.</summary>
public class LoadWithComments : LoadTransitionUIBase
{
    public Text commentsText = null!;
    public List<string> comments = new();
    public float changeAfter = 1f;
    public float changeDelay = 0.5f;
    bool _show;

    Coroutine? commentRoutine;
    WaitForSeconds? pause;
    bool emptyReported;

    /// <summary>True while the screen is shown.</summary>
    public bool IsShown => _show;

    public override void Show()
    {
        base.Show();
        _show = true;
        commentsText.Value = "";
        // A new transition restarts the line rather than running a second one beside it.
        StopCoroutine(commentRoutine);
        commentRoutine = StartCoroutine(CommentRoutine());
    }

    public override void Hide()
    {
        base.Hide();
        _show = false;
    }

    IEnumerator CommentRoutine()
    {
        if (comments.Count == 0)
        {
            if (!emptyReported) Host.Log.Warning($"LoadWithComments on '{Name}': there are no comments to show.");
            emptyReported = true;
            yield break;
        }
        while (true)
        {
            var comment = comments[Host.Random.Range(0, comments.Count)] ?? "";
            float t = 0f;
            int shownDots = -1;
            while (t < changeAfter)
            {
                t += Time.DeltaTime;
                int dots = (int)MathF.Ceiling(t / changeAfter / 0.33f);
                // Built only when the count changes, not every frame.
                if (dots != shownDots)
                {
                    shownDots = dots;
                    commentsText.Value = comment + new string('.', Math.Max(dots, 0));
                }
                yield return null;
            }
            commentsText.Value = "";
            if (pause is null || pause.Seconds != changeDelay) pause = new WaitForSeconds(changeDelay);
            yield return pause;
            if (!_show) break;
        }
        commentRoutine = null;
    }
}
