using System.Collections;
using System.Globalization;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>Number display helpers of the interface: abbreviations and counting up.</summary>
public class UIUtils : Behaviour
{
    /// <summary>Abbreviates thousands, millions and billions with one decimal ("1.3K", "2.1B"), in the device's locale.</summary>
    public static string MakeKmb(int num)
    {
        if (num < 1000) return num.ToString(CultureInfo.InvariantCulture);

        // Single precision on purpose: 999,999,999 becomes a billion and shows as "1.0B".
        float x = num;
        float value;
        string suffix;
        if (num <= 999_999)
        {
            value = x / 1000f;
            suffix = "K";
        }
        else if (x < 1_000_000_000f)
        {
            value = x / 1_000_000f;
            suffix = "M";
        }
        else
        {
            value = x / 1_000_000_000f;
            suffix = "B";
        }

        // Fifteen significant digits first, then one decimal with halves away from zero, so 1.05f
        // (just below 1.05) gives "1.0" and 1.25 gives "1.3".
        var reduced = decimal.Parse(((double)value).ToString("G15", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        var rounded = Math.Round(reduced, 1, MidpointRounding.AwayFromZero);
        return rounded.ToString("F1", CultureInfo.CurrentCulture) + suffix;
    }

    /// <summary>A routine that counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds; start it on a component.</summary>
    public IEnumerator IncrementScore(int from, int to, float duration, Action<int>? onUpdate, Action? onComplete)
    {
        float t = 0f;
        while (t < duration)
        {
            onUpdate?.Invoke((int)MathX.LerpUnclamped(from, to, t / duration));
            yield return null;
            t += Time.DeltaTime;
        }
        onUpdate?.Invoke(to);
        onComplete?.Invoke();
    }
}
