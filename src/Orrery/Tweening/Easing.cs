/*
 * Turns a tween's linear progress into eased progress through a table of delegates built once,
 * when the class is initialised. Out curves are the In curves turned about the middle, 1 - In(1 -
 * t), and InOut curves join two half-size pieces at 0.5. Evaluate does not clamp its input:
 * polynomial curves run on past the ends, while the exponential and elastic ones hold 0 and 1
 * there.
 */
namespace Orrery.Tweening;

/// <summary>
/// The ease functions, one static table indexed by <see cref="Ease"/>. Each maps 0 to 0 and 1 to 1;
/// Back and Elastic overshoot in between.
/// </summary>
public static class Easing
{
    const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Sets how far Back dips: InBack falls to about -0.1 near t = 0.42 before it rises.
    /// </summary>
    const float BackOvershoot = 1.70158f;
    /// <summary>
    /// InOutBack halves its output, so the larger factor keeps the dip at about 0.1.
    /// </summary>
    const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10t, so one full swing takes 0.3 of the tween's time.
    /// </summary>
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Multiplies 20t instead, so a swing takes 4.5 / 20 = 0.225 of the time.
    /// </summary>
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    // Static methods only, so looking up and calling an ease never allocates.
    static readonly Func<float, float>[] table = BuildTable();

    /// <summary>The eased progress at <paramref name="t"/> (0 to 1) of the tween's time.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The unsigned cast turns a negative value into a huge one, so a single comparison rejects
        // both ends of the range.
        uint index = (uint)ease;
        return index < (uint)table.Length ? table[index](t) : OutQuad(t);
    }

    static Func<float, float>[] BuildTable()
    {
        // Sized by the number of Ease members but indexed by their values, so the values must run
        // from 0 without gaps. A new member also needs a line here; without one its slot stays
        // null and Evaluate throws.
        var t = new Func<float, float>[Enum.GetValues<Ease>().Length];
        t[(int)Ease.Linear] = Linear;
        t[(int)Ease.InSine] = InSine;
        t[(int)Ease.OutSine] = OutSine;
        t[(int)Ease.InOutSine] = InOutSine;
        t[(int)Ease.InQuad] = InQuad;
        t[(int)Ease.OutQuad] = OutQuad;
        t[(int)Ease.InOutQuad] = InOutQuad;
        t[(int)Ease.InCubic] = InCubic;
        t[(int)Ease.OutCubic] = OutCubic;
        t[(int)Ease.InOutCubic] = InOutCubic;
        t[(int)Ease.InQuart] = InQuart;
        t[(int)Ease.OutQuart] = OutQuart;
        t[(int)Ease.InOutQuart] = InOutQuart;
        t[(int)Ease.InQuint] = InQuint;
        t[(int)Ease.OutQuint] = OutQuint;
        t[(int)Ease.InOutQuint] = InOutQuint;
        t[(int)Ease.InExpo] = InExpo;
        t[(int)Ease.OutExpo] = OutExpo;
        t[(int)Ease.InOutExpo] = InOutExpo;
        t[(int)Ease.InCirc] = InCirc;
        t[(int)Ease.OutCirc] = OutCirc;
        t[(int)Ease.InOutCirc] = InOutCirc;
        t[(int)Ease.InBack] = InBack;
        t[(int)Ease.OutBack] = OutBack;
        t[(int)Ease.InOutBack] = InOutBack;
        t[(int)Ease.InElastic] = InElastic;
        t[(int)Ease.OutElastic] = OutElastic;
        t[(int)Ease.InOutElastic] = InOutElastic;
        t[(int)Ease.InBounce] = InBounce;
        t[(int)Ease.OutBounce] = OutBounce;
        t[(int)Ease.InOutBounce] = InOutBounce;
        return t;
    }

    static float Linear(float t) => t;

    static float InSine(float t) => 1f - MathF.Cos(t * HalfPi);
    static float OutSine(float t) => MathF.Sin(t * HalfPi);
    static float InOutSine(float t) => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

    static float InQuad(float t) => t * t;
    static float OutQuad(float t) => 1f - (1f - t) * (1f - t);
    /// <summary>
    /// The second half is the first one mirrored: t = 0.75 gives 1 - 0.5 * 0.5 / 2 = 0.875. The
    /// higher powers below do the same, with a leading factor of 2^(n-1) so that the first half
    /// ends at 0.5.
    /// </summary>
    static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;

    static float InCubic(float t) => t * t * t;
    static float OutCubic(float t) => 1f - Pow(1f - t, 3);
    static float InOutCubic(float t) => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;

    static float InQuart(float t) => Pow(t, 4);
    static float OutQuart(float t) => 1f - Pow(1f - t, 4);
    static float InOutQuart(float t) => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;

    static float InQuint(float t) => Pow(t, 5);
    static float OutQuint(float t) => 1f - Pow(1f - t, 5);
    static float InOutQuint(float t) => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;

    // The exponential curves never quite reach their ends on their own; pin them.
    static float InExpo(float t) => t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * t - 10f);
    static float OutExpo(float t) => t >= 1f ? 1f : t <= 0f ? 0f : 1f - MathF.Pow(2f, -10f * t);
    static float InOutExpo(float t) =>
        t <= 0f ? 0f : t >= 1f ? 1f :
        t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;

    /// <summary>
    /// Max keeps the root's argument from going negative when t leaves 0..1, which would give NaN;
    /// t = 1.1 yields 1.
    /// </summary>
    static float InCirc(float t) => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
    static float OutCirc(float t) => MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
    static float InOutCirc(float t) => t < 0.5f
        ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
        : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;

    static float InBack(float t) => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
    /// <summary>
    /// At t = 0 the cube is -1 and the square 1, so the terms cancel: 1 - 2.70158 + 1.70158 = 0.
    /// </summary>
    static float OutBack(float t) => 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2);
    static float InOutBack(float t) => t < 0.5f
        ? Pow(2f * t, 2) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
        : (Pow(2f * t - 2f, 2) * ((BackOvershootInOut + 1f) * (t * 2f - 2f) + BackOvershootInOut) + 2f) / 2f;

    /// <summary>
    /// The 10.75 offset puts the sine at -1 when t = 1, so the curve arrives at exactly 1. At t = 0
    /// the formula alone would leave about -0.0005, hence the pin.
    /// </summary>
    static float InElastic(float t) =>
        t <= 0f ? 0f : t >= 1f ? 1f : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
    static float OutElastic(float t) =>
        t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
    /// <summary>
    /// The 11.125 offset makes the sine -1 at t = 0.5, where both branches give 0.5.
    /// </summary>
    static float InOutElastic(float t) =>
        t <= 0f ? 0f : t >= 1f ? 1f :
        t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;

    static float InBounce(float t) => 1f - OutBounce(1f - t);
    static float OutBounce(float t)
    {
        // Four parabolas with the same curvature. As n is d squared, the first reaches 1 at t =
        // 1/d; each later one is centred on its own span and raised so that it touches 1 at both
        // edges, as in 0.25 + 0.75 for the second.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
    /// <summary>
    /// Each half replays a whole bounce at double speed and half height; t = 0.25 gives (1 -
    /// 0.765625) / 2, about 0.117.
    /// </summary>
    static float InOutBounce(float t) => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;

    /// <summary>
    /// Expects n of zero or more, and zero gives 1. Odd powers keep the sign of x, which OutBack
    /// needs for t - 1.
    /// </summary>
    static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
