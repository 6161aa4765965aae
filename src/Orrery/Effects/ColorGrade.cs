using System.Numerics;
using Orrery.Rendering;

namespace Orrery.Effects;

/// <summary>
/// An affine change of colour, (r, g, b, 1) × <see cref="Matrix"/>, alpha left alone. Brightness,
/// saturation and contrast are all of this form, and so is any run of them, so a renderer can make
/// the change in the shaders it draws with instead of in a full-screen pass afterwards. Blending with
/// alpha commutes with such a change, so grading each thing drawn is grading the picture.
/// </summary>
public readonly struct ColorGrade : IEquatable<ColorGrade>
{
    // Kept as the difference from the identity, so that default(ColorGrade) leaves colours alone.
    readonly Matrix4x4 change;

    public ColorGrade(Matrix4x4 matrix) => change = matrix - Matrix4x4.Identity;

    /// <summary>Row-vector form: rows one to three say what each input channel gives, the fourth row is the offset.</summary>
    public Matrix4x4 Matrix => change + Matrix4x4.Identity;

    public static ColorGrade Identity => default;

    public bool IsIdentity => change == default;

    /// <summary>Luminance weights of the brightness, saturation and contrast grade.</summary>
    public static readonly Vector3 Luminance = new(0.2125f, 0.7154f, 0.0721f);

    /// <summary>
    /// Brightness scales the colour, saturation mixes it with its own grey (0 grey, 1 unchanged) and
    /// contrast pushes it away from mid grey (0 all mid grey, 1 unchanged), in that order.
    /// </summary>
    public static ColorGrade BrightnessSaturationContrast(float brightness, float saturation, float contrast)
    {
        float k = contrast * brightness;
        float grey = 1f - saturation;
        float offset = 0.5f * (1f - contrast);
        var l = Luminance;
        return new ColorGrade(new Matrix4x4(
            k * (saturation + grey * l.X), k * grey * l.X, k * grey * l.X, 0f,
            k * grey * l.Y, k * (saturation + grey * l.Y), k * grey * l.Y, 0f,
            k * grey * l.Z, k * grey * l.Z, k * (saturation + grey * l.Z), 0f,
            offset, offset, offset, 1f));
    }

    /// <summary>This change, then <paramref name="next"/>.</summary>
    public ColorGrade Then(ColorGrade next) => new(Matrix * next.Matrix);

    /// <summary>The graded colour, unclamped, with the same alpha.</summary>
    public Color Apply(Color c)
    {
        var v = Vector4.Transform(new Vector4(c.R, c.G, c.B, 1f), Matrix);
        return new Color(v.X, v.Y, v.Z, c.A);
    }

    public bool Equals(ColorGrade other) => change == other.change;

    public override bool Equals(object? obj) => obj is ColorGrade g && Equals(g);

    public override int GetHashCode() => change.GetHashCode();

    public static bool operator ==(ColorGrade a, ColorGrade b) => a.Equals(b);

    public static bool operator !=(ColorGrade a, ColorGrade b) => !a.Equals(b);
}
