using System.Globalization;

namespace Terravale.Generic;

/// <summary>
/// The texts of the whole numbers the interface shows most (carried amounts, hit labels, what a pad still
/// wants), made once, so that counting up and down allocates nothing. Up to 9,999: a pack can hold more than
/// a thousand, and delivering from it counts down through every value (about 0.4 MB, made when first used).
/// </summary>
public static class NumberTexts
{
    const int Count = 10_000;
    static readonly string[] texts = Make();

    static string[] Make()
    {
        var made = new string[Count];
        for (int i = 0; i < Count; i++) made[i] = i.ToString(CultureInfo.InvariantCulture);
        return made;
    }

    /// <summary><paramref name="value"/> in invariant decimal digits.</summary>
    public static string Of(int value) =>
        value >= 0 && value < Count ? texts[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="value"/> as a whole number's digits when it is one in the table; null otherwise, for the
    /// caller's own format. -0 is not taken: its general form is "-0".
    /// </summary>
    public static string? OfWhole(float value)
    {
        if (!(value >= 0f && value < Count) || value != MathF.Floor(value)) return null;
        if (value == 0f && float.IsNegative(value)) return null;
        return texts[(int)value];
    }
}
