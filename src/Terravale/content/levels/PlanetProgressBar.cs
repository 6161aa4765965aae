/*
 * Subscribes to the planet's progress signal while enabled, and turns each value into a bar fill
 * and a whole percentage.
 */
using System.Globalization;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Planet;

namespace Terravale.Content.Levels;

/// <summary>The HUD's bar of the planet's progress: filled to the share of green tiles, with the percentage.</summary>
public sealed class PlanetProgressBar : Behaviour
{
    public Image fill = null!;
    public Text percent = null!;
    [Inject] SignalBus _signalBus = null!;
    /// <summary>
    /// No percentage is negative, so -1 makes the first signal write the text, even at 0%.
    /// </summary>
    int _shownPercent = -1;

    /// <summary>
    /// One delegate kept for both calls, so Unsubscribe gets the very instance that Subscribe got.
    /// </summary>
    readonly Action<PlanetSignals.ProgressUpdateSignal> _onProgress;

    public PlanetProgressBar() => _onProgress = OnProgress;

    protected override void OnEnable() => _signalBus.Subscribe(_onProgress);

    protected override void OnDisable() => _signalBus.Unsubscribe(_onProgress);

    void OnProgress(PlanetSignals.ProgressUpdateSignal signal)
    {
        float p = Math.Clamp(signal.Progress, 0f, 1f);
        fill.FillAmount = p;
        int shown = (int)MathF.Round(p * 100f);
        // The fill has already moved; only the text is skipped, as when 0.421 follows 0.424 and
        // both read 42%.
        if (shown == _shownPercent) return;
        _shownPercent = shown;
        percent.Value = shown.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
