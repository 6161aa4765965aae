using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>
/// The root of a UI tree. An overlay canvas covers the screen and scales its reference resolution to
/// the window (matching width or height as set), so an element's world position is its screen
/// position in pixels, origin bottom left. A world-space canvas stands in the world as a billboard.
/// </summary>
public sealed class Canvas : Behaviour
{
    UIModule? module;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the width, 1 with the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit, for an overlay canvas.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>For a world-space canvas: world units per canvas unit.</summary>
    public float WorldScale { get; set; } = 0.01f;

    public RectTransform Rect => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float w = MathF.Log2(screen.X / reference.X);
        float h = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Fits an overlay canvas to the screen; a world canvas takes its world scale.</summary>
    internal void Fit(int screenWidth, int screenHeight)
    {
        var rect = Rect;
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            ScaleFactor = ComputeScale(new Vector2(screenWidth, screenHeight), ReferenceResolution, MatchWidthOrHeight);
            var size = new Vector2(screenWidth, screenHeight) / ScaleFactor;
            if (rect.SizeDelta != size || rect.Pivot != new Vector2(0.5f)) rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
            var pos = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0);
            if (transform.Parent is null && transform.LocalPosition != pos) transform.LocalPosition = pos;
            var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
            if (transform.LocalScale != scale) transform.LocalScale = scale;
            if (transform.LocalRotation != Quaternion.Identity) transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            var scale = new Vector3(WorldScale, WorldScale, WorldScale);
            if (transform.LocalScale != scale) transform.LocalScale = scale;
        }
    }

    protected override void OnEnable()
    {
        module = Host.GetModule<UIModule>();
        module.Add(this);
        _ = Rect;
    }

    protected override void OnDisable() => module?.Remove(this);
}
