using Orrery.Rendering;

namespace Orrery.UI;

/// <summary>A sprite or a plain colour in a rectangle; filled images show a horizontal part of it.</summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    /// <summary>When null the image is a plain rectangle of its colour.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>0 to 1: the share of the width shown when the type is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's shape, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The part of the rectangle to draw, in local units, and the matching horizontal span of the
    /// sprite (0 to 1).
    /// </summary>
    public (Rect rect, float uMin, float uMax) GetDrawArea()
    {
        var r = RectTransform.Rect;
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced)
        {
            float aspect = Sprite.Size.X / Sprite.Size.Y;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect;
            else h = w / aspect;
            r = new Rect(r.Center.X - w * 0.5f, r.Center.Y - h * 0.5f, w, h);
        }
        if (Type != ImageType.Filled) return (r, 0f, 1f);
        float width = r.Width * fillAmount;
        return FillOrigin == FillOrigin.Left
            ? (new Rect(r.XMin, r.YMin, width, r.Height), 0f, fillAmount)
            : (new Rect(r.XMax - width, r.YMin, width, r.Height), 1f - fillAmount, 1f);
    }
}
