/*
 * Holds a colour as four floats, read from hex text and turned into a Vector4 or rounded bytes.
 * The constructor, WithAlpha, the product and ToVector4 pass channels on unclamped, so values
 * outside 0 to 1 can occur; Scaled and the byte getters clamp.
 */
using System.Globalization;
using System.Numerics;

namespace Orrery.Rendering;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; throws on anything else, since colours are written in code.</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"'{hex}' is not a colour like #RRGGBB.");
        uint v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits move up a byte and gain alpha FF, so both lengths unpack alike: #8FD3F4
        // becomes 8FD3F4FF, with red 143 / 255, about 0.56.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Stops extrapolation past a or b, which jittered faces in MeshBuilder.Blob could
        // otherwise cause.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Multiplies the colour channels, keeping alpha: lighter above 1, darker below.</summary>
    public Color Scaled(float factor) => new(Math.Clamp(R * factor, 0, 1), Math.Clamp(G * factor, 0, 1), Math.Clamp(B * factor, 0, 1), A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128.
    /// Clamping first keeps the result within a byte.
    /// </summary>
    public byte R8 => (byte)(Math.Clamp(R, 0f, 1f) * 255f + 0.5f);
    public byte G8 => (byte)(Math.Clamp(G, 0f, 1f) * 255f + 0.5f);
    public byte B8 => (byte)(Math.Clamp(B, 0f, 1f) * 255f + 0.5f);
    public byte A8 => (byte)(Math.Clamp(A, 0f, 1f) * 255f + 0.5f);
}
