namespace Morvek.Runner;

/// <summary>
/// The thresholds of one meter, held as a data asset, and the progress last announced: tells whether a new
/// progress crossed a threshold and which one the change lands on.
/// </summary>
public class ResourceCallbackData
{
    public ResourceData resourceData = null!;
    public List<ResourceCallback> callbacks = new();
    float _lastProgress;

    internal float LastProgress => _lastProgress;

    public void Init() => _lastProgress = 0f;

    public bool IsSameResource(ResourceData resource) => ReferenceEquals(resourceData, resource);

    /// <summary>True at progress 0, or when a threshold lies strictly between the last announced progress and the new one.</summary>
    public bool CanChange(ResourceData resource)
    {
        if (callbacks.Count == 0) return false;
        float p = resource.GetProgress();
        if (p == 0f) return true;
        if (p == _lastProgress) return false;
        for (int i = 0; i < callbacks.Count; i++)
        {
            float v = callbacks[i].value;
            if ((_lastProgress < v && v < p) || (p < v && v < _lastProgress)) return true;
        }
        return false;
    }

    /// <summary>
    /// The last threshold, in list order, between the last announced progress and the new one (which becomes the
    /// last announced); the first threshold, leaving the last progress alone, when none lies there.
    /// </summary>
    /// <exception cref="InvalidOperationException">The list has no thresholds.</exception>
    public ResourceCallback GetChangeCallback(ResourceData resource)
    {
        if (callbacks.Count == 0) throw new InvalidOperationException($"The thresholds of {resourceData} are empty; there is nothing to change to.");
        float p = resource.GetProgress();
        var answer = callbacks[0];
        bool matched = false;
        for (int i = 0; i < callbacks.Count; i++)
        {
            float v = callbacks[i].value;
            if ((_lastProgress <= v && v <= p) || (p < v && v <= _lastProgress))
            {
                answer = callbacks[i];
                matched = true;
            }
        }
        if (matched) _lastProgress = p;
        return answer;
    }
}
