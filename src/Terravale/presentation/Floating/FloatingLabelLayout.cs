using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;

namespace UI.Floating;

/// <summary>
/// Keeps the spawner's rising labels readable: none is drawn over the HUD or cut at the screen's sides, and labels
/// that would cover each other are spread apart on the screen. The labels themselves rise and fade as they always do; only the part
/// that is drawn is moved, after they have moved for the frame.
/// </summary>
public sealed class FloatingLabelLayout : Behaviour
{
    const int MaxPlaced = 32;

    public FloatingImageTextSpawner spawner = null!;
    /// <summary>HUD elements (on an overlay canvas) that labels stay below.</summary>
    public List<RectTransform> keepBelow = new();
    /// <summary>A label's size on its canvas, in the canvas's units, and the canvas's world units per unit.</summary>
    public Vector2 labelSize = new(220, 100);
    public float labelScale = 0.009f;
    /// <summary>Room left between the HUD and the highest label, in screen pixels.</summary>
    public float margin = 8f;

    readonly Vector2[] _placed = new Vector2[MaxPlaced];
    readonly Vector2[] _halves = new Vector2[MaxPlaced];

    protected override void LateUpdate()
    {
        var live = spawner.Live;
        if (live.Count == 0) return;
        var camera = Camera.Main;
        if (camera is null) return;
        float limit = Limit(camera);
        var right = camera.transform.Right;
        var up = camera.transform.Up;
        int placed = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var label = live[i];
            var anchor = label.movingPart.Position;
            var screen = camera.WorldToScreenPoint(anchor);
            if (screen.Z <= camera.NearClipPlane) continue;
            float perUnit = camera.PixelsPerUnitAt(screen.Z);
            var half = labelSize * labelScale * perUnit * 0.5f;
            var at = new Vector2(screen.X, screen.Y);
            if (at.Y + half.Y > limit - margin) at.Y = limit - margin - half.Y;
            // A node at the side of the view raises its label half off the screen: it is drawn in from the edge.
            float side = half.X + margin;
            if (camera.PixelWidth > 2f * side) at.X = Math.Clamp(at.X, side, camera.PixelWidth - side);
            // Older labels keep their place; a newer one that would cover one goes just below it.
            for (int pass = 0; pass < 4; pass++)
            {
                bool moved = false;
                for (int j = 0; j < placed; j++)
                {
                    var other = _placed[j];
                    var room = half + _halves[j];
                    if (MathF.Abs(at.X - other.X) >= room.X * 0.8f || MathF.Abs(at.Y - other.Y) >= room.Y) continue;
                    at.Y = other.Y - room.Y;
                    moved = true;
                }
                if (!moved) break;
            }
            if (placed < MaxPlaced)
            {
                _placed[placed] = at;
                _halves[placed] = half;
                placed++;
            }
            var shift = (at - new Vector2(screen.X, screen.Y)) / perUnit;
            label.billboard.Position = anchor + right * shift.X + up * shift.Y;
        }
    }

    /// <summary>The lowest edge of the HUD elements shown, in screen pixels from the bottom; the screen's top without any.</summary>
    float Limit(Camera camera)
    {
        float limit = camera.PixelHeight;
        for (int i = 0; i < keepBelow.Count; i++)
        {
            var rect = keepBelow[i];
            if (rect == null || !rect.gameObject.ActiveInHierarchy) continue;
            limit = MathF.Min(limit, rect.WorldRect.YMin);
        }
        return limit;
    }
}
