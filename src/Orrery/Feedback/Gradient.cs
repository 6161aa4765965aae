using Orrery.Rendering;

namespace Orrery.Feedback;

/// <summary>A colour key of a <see cref="Gradient"/>, at a time from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>, at a time from 0 to 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour and alpha over 0 to 1, blended linearly between keys; for particles and flashes.</summary>
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    public Color Evaluate(float time)
    {
        var color = EvaluateColor(time);
        return color.WithAlpha(EvaluateAlpha(time));
    }

    Color EvaluateColor(float time)
    {
        if (colorKeys.Length == 0) return Color.White;
        if (time <= colorKeys[0].Time) return colorKeys[0].Color;
        for (int i = 1; i < colorKeys.Length; i++)
        {
            var a = colorKeys[i - 1];
            var b = colorKeys[i];
            if (time <= b.Time)
                return Color.Lerp(a.Color, b.Color, b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f);
        }
        return colorKeys[^1].Color;
    }

    float EvaluateAlpha(float time)
    {
        if (alphaKeys.Length == 0) return 1f;
        if (time <= alphaKeys[0].Time) return alphaKeys[0].Alpha;
        for (int i = 1; i < alphaKeys.Length; i++)
        {
            var a = alphaKeys[i - 1];
            var b = alphaKeys[i];
            if (time <= b.Time)
                return a.Alpha + (b.Alpha - a.Alpha) * (b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f);
        }
        return alphaKeys[^1].Alpha;
    }
}
