namespace Orrery.Animation;

/// <summary>The callbacks for a clip's named events, and for its end; a transition's set is used by every state it plays.</summary>
public sealed class AnimationEventCallbacks
{
    readonly Dictionary<string, Action> callbacks = new(StringComparer.Ordinal);

    /// <summary>Called once each time a non-looping clip reaches its end.</summary>
    public Action? OnEnd { get; set; }

    /// <summary>Sets the callback of the event named <paramref name="name"/>, replacing any earlier one.</summary>
    public void SetCallback(string name, Action callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(callback);
        callbacks[name] = callback;
    }

    public bool RemoveCallback(string name) => callbacks.Remove(name);

    public bool TryGetCallback(string name, out Action callback) => callbacks.TryGetValue(name, out callback!);
}
