/*
 * Draws the UI's sprites pixel by pixel on first use and keeps each for the rest of the run, so
 * callers share the instances. Most pictures are a signed distance function plus a fill colour
 * handed to Shape, which turns them into a texture; the soft dot writes its alpha directly. The
 * single sprites are published through LazyInitializer, where racing threads may each run the
 * factory but all receive one result, while icons sit in a locked dictionary.
 */
using System.Numerics;
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>The UI's pictures, drawn in code: a rounded panel to slice, a circle, a soft dot, and an icon for each kind.</summary>
public static class UiSprites
{
    static Sprite? panel, circle, dot, chip;
    static readonly Dictionary<UnitKind, Sprite> icons = new();

    /// <summary>White rounded rectangle with 24-pixel corners, for sliced images of any colour.</summary>
    public static Sprite Panel => LazyInitializer.EnsureInitialized(ref panel, static () => new Sprite("Panel", Shape("Panel", 64, p => RoundedBox(p - new Vector2(32), new Vector2(32), 24f), _ => Color.White, 0f), new Vector4(26, 26, 26, 26)));

    /// <summary>
    /// The radius of 62 in a 64-pixel half leaves two pixels for the smoothed edge.
    /// </summary>
    public static Sprite Circle => LazyInitializer.EnsureInitialized(ref circle, static () => new Sprite("Circle", Shape("Circle", 128, p => Vector2.Distance(p, new Vector2(64)) - 62f, _ => Color.White, 0f)));

    /// <summary>A soft round dot for particles.</summary>
    public static Sprite SoftDot => LazyInitializer.EnsureInitialized(ref dot, static () => new Sprite("Soft dot", Texture.Create("Soft dot", 32, 32, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16)) / 16f;
        float a = Math.Clamp(1f - d, 0f, 1f);
        // Smoothstep flattens the fade at the middle and the rim: a is 0.84 at a quarter of the
        // radius and 0.5 at half.
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    })));

    /// <summary>A white splinter with a dark edge, turned a little, for particles tinted as a chip of wood or stone.</summary>
    public static Sprite Chip => LazyInitializer.EnsureInitialized(ref chip, static () =>
    {
        // The sample point is turned rather than the box, so the splinter appears turned the
        // opposite way.
        var turn = Matrix3x2.CreateRotation(0.5f);
        return new Sprite("Chip", Shape("Chip", 32, p => RoundedBox(Vector2.Transform(p - new Vector2(16), turn), new Vector2(10, 6), 2f), _ => Color.White, 1.5f));
    });

    public static Sprite Icon(UnitKind kind)
    {
        // Held while drawing too, so a kind is drawn once; if BuildIcon throws, nothing is stored.
        lock (icons)
        {
            if (icons.TryGetValue(kind, out var s)) return s;
            return icons[kind] = new Sprite($"Icon {kind}", BuildIcon(kind));
        }
    }

    static Texture BuildIcon(UnitKind kind)
    {
        const int n = 128;
        var c = new Vector2(64);
        return kind switch
        {
            UnitKind.Wood => Shape("Icon Wood", n, p => Vector2.Distance(p, c) - 50f, p =>
            {
                float r = Vector2.Distance(p, c);
                if (r > 40f) return Palette.Bark;
                // The sine's absolute value repeats about every 9.8 pixels, which spaces the
                // growth rings.
                float ring = MathF.Abs(MathF.Sin(r * 0.32f));
                var inner = Color.Lerp(Palette.SandDark, Palette.Plank, Math.Clamp(ring * 1.6f, 0f, 1f));
                return r < 6f ? Palette.SandDark : inner;
            }, 6f),
            UnitKind.Stone => Shape("Icon Stone", n, p => MathF.Min(Vector2.Distance(p, c + new Vector2(-10, 6)) - 40f, Vector2.Distance(p, c + new Vector2(22, -10)) - 30f), p =>
            {
                float light = Vector2.Dot(Vector2.Normalize(p - c + new Vector2(0.01f)), Vector2.Normalize(new Vector2(-1, -1)));
                // Scaling by distance fades the light out towards the middle: 25 pixels out,
                // straight towards the lit corner, gives an even mix.
                return Color.Lerp(Palette.Stone, Palette.StoneLight, Math.Clamp(light, 0f, 1f) * (Vector2.Distance(p, c) / 50f));
            }, 6f),
            UnitKind.Plank => Shape("Icon Plank", n, p => MathF.Min(RoundedBox(p - new Vector2(64, 44), new Vector2(52, 17), 6f), RoundedBox(p - new Vector2(64, 84), new Vector2(52, 17), 6f)), p =>
            {
                float grain = MathF.Sin(p.X * 0.15f + MathF.Sin(p.Y * 0.3f) * 2f);
                return Color.Lerp(Palette.Plank, Palette.SandDark, grain > 0.85f ? 0.6f : 0f);
            }, 6f),
            UnitKind.Brick => Shape("Icon Brick", n, p => RoundedBox(p - c, new Vector2(52, 34), 8f), p =>
            {
                // Joints are staggered: one at x 64 in the rows below y 64, two at 40 and 88 in
                // the rest.
                bool mortar = MathF.Abs(p.Y - 64f) < 2.5f || (p.Y < 64f ? MathF.Abs(p.X - 64f) < 2.5f : MathF.Abs(p.X - 40f) < 2.5f || MathF.Abs(p.X - 88f) < 2.5f);
                return mortar ? Palette.Brick.Scaled(0.7f) : (p.Y < 50f ? Palette.Brick.Scaled(1.15f) : Palette.Brick);
            }, 6f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No icon for this kind."),
        };
    }

    /// <summary>Rasterises a shape given by a signed distance (negative inside), with a dark outline of <paramref name="outline"/> pixels and smooth edges.</summary>
    static Texture Shape(string name, int size, Func<Vector2, float> distance, Func<Vector2, Color> fill, float outline) =>
        Texture.Create(name, size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = distance(p);
            // Coverage ramps over one pixel across the outline's outer edge. With an outline of 6,
            // a distance of 3 gives 1, 6 gives 0.5 and 6.5 gives 0.
            float outer = Math.Clamp(0.5f - (d - outline), 0f, 1f);
            if (outer <= 0f) return Color.Clear;
            float inner = Math.Clamp(0.5f - d, 0f, 1f);
            // Inner coverage blends ink into fill at the shape's own edge. Without an outline the
            // blend is fixed at 1, or ink would darken the rim of white sprites meant for tinting.
            var col = Color.Lerp(Palette.Ink, fill(p), outline > 0 ? inner : 1f);
            return col.WithAlpha(outer * col.A);
        });

    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        // The half size includes the rounding, so the radius must not exceed either half extent.
        // For half (52, 17) and radius 6, the point (52, 0) gives q (6, -11) and distance 0, and
        // the square corner (52, 17) gives about 2.5, outside.
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
