using Orrery.Feedback;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Planet;

namespace Terravale.Environment;

/// <summary>The ship's battery display: lights a row of bars, tinted from low to high, as the planet's progress grows.</summary>
public class ShipBattery : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    /// <summary>The fewest bars that are ever lit.</summary>
    public int minimumBars = 1;
    public Color lowColor = Color.Red;
    public Color highColor = Color.Green;
    public Color inactiveColor = Color.Grey;
    /// <summary>In display order: the first element is the first bar to light.</summary>
    public List<Image> bars = new();
    /// <summary>Played when the number of lit bars changes; may be left empty.</summary>
    public FeedbackPlayer? updateFeedbacks;
    int _lastMaxIndex;

    readonly Action<PlanetSignals.ProgressUpdateSignal> _onProgressUpdate;

    public ShipBattery() => _onProgressUpdate = OnProgressUpdate;

    protected override void OnEnable() => _signalBus.Subscribe(_onProgressUpdate);

    protected override void OnDisable() => _signalBus.Unsubscribe(_onProgressUpdate);

    public void OnProgressUpdate(PlanetSignals.ProgressUpdateSignal progressUpdateSignal)
    {
        float p = progressUpdateSignal.Progress;
        int count = bars.Count;
        int lit = Math.Max((int)MathF.Floor(p * count), minimumBars);
        // The last bar lights only at full progress.
        if (p < 1f && lit >= count) lit--;
        var color = Color.Lerp(lowColor, highColor, count > 0 ? Math.Clamp((float)lit / count, 0f, 1f) : 0f);

        int maxIndex = lit - 1;
        if (maxIndex != _lastMaxIndex && updateFeedbacks is not null) updateFeedbacks.PlayFeedbacks();
        _lastMaxIndex = maxIndex;

        for (int i = 0; i < count; i++) bars[i].Color = i > maxIndex ? inactiveColor : color;
    }

    /// <summary>Authoring: the active bar images of the battery and its children, in hierarchy order.</summary>
    void GetAllBars()
    {
        bars.Clear();
        GetComponentsInChildren(bars, false);
    }
}
