using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Orrery.Tweening;

/// <summary>
/// Tween entry points that are not on a transform: fades, value tweens, and kills by target. Scene
/// objects lead to their own host; anything else uses the host running on this thread.
/// </summary>
public static class Tweens
{
    /// <summary>Fades the alpha of <paramref name="target"/> to <paramref name="alpha"/>; a destroyed target stops the fade.</summary>
    public static Tween TweenFade(this IAlphaTarget target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return HostOf(target).GetModule<TweenEngine>().Fade(target, alpha, duration);
    }

    /// <summary>Tweens any float from what <paramref name="getter"/> reads when it begins to <paramref name="endValue"/>.</summary>
    /// <param name="target">Kept for <see cref="Kill"/>; a scene object here also stops the tween once it is destroyed.</param>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        HostOf(target).GetModule<TweenEngine>().To(getter, setter, endValue, duration, target);

    /// <summary>Kills every tween of <paramref name="target"/> (for a game object, also of its transform and components); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var host = target switch
        {
            GameObject go => go.Host,
            Component { IsAttached: true } c => c.gameObject.Host,
            _ => GameHost.Current,
        };
        return host is not null && host.TryGetModule<TweenEngine>(out var engine) ? engine.Kill(target, complete) : 0;
    }

    /// <summary>Kills every tween of the host running on this thread; returns how many.</summary>
    public static int KillAll(bool complete = false) =>
        GameHost.Current is { } host && host.TryGetModule<TweenEngine>(out var engine) ? engine.KillAll(complete) : 0;

    static GameHost HostOf(object? target) => target switch
    {
        GameObject go => go.Host,
        Component { IsAttached: true } c => c.gameObject.Host,
        _ => GameHost.RequireCurrent(),
    };
}
