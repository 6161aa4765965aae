using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Rendering;

/// <summary>
/// A perspective view of the scene from its transform (looking along forward). Screen points are
/// pixels with the origin at the bottom left, z the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    RenderModule? module;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 300f;

    /// <summary>The sky at the top of the picture.</summary>
    public Color BackgroundTop { get; set; } = Color.FromHex("#8FD3F4");

    /// <summary>The sky at the bottom of the picture.</summary>
    public Color BackgroundBottom { get; set; } = Color.FromHex("#E8F7FF");

    /// <summary>Lower draws first.</summary>
    public float Depth { get; set; }

    public int PixelWidth => module?.ScreenWidth ?? 540;

    public int PixelHeight => module?.ScreenHeight ?? 960;

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The camera tagged "MainCamera" that is running, else the first running camera.</summary>
    public static Camera? Main
    {
        get
        {
            var host = Hosting.GameHost.Current;
            return host is not null && host.TryGetModule<RenderModule>(out var m) ? m.MainCamera : null;
        }
    }

    /// <summary>World to camera space: x right, y up, z forward (left-handed, like the world).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float depth = v.Z;
        float safe = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = v.X * f / Aspect / safe;
        float ndcY = v.Y * f / safe;
        return new Vector3((ndcX * 0.5f + 0.5f) * PixelWidth, (ndcY * 0.5f + 0.5f) * PixelHeight, depth);
    }

    /// <summary>
    /// The world point shown at a screen point (pixels, origin bottom left) at a distance of
    /// <paramref name="screen"/>.Z in front of the camera: the inverse of <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float w = Math.Max(PixelWidth, 1), h = Math.Max(PixelHeight, 1);
        var local = new Vector3((screen.X / w * 2f - 1f) * tan * Aspect * screen.Z, (screen.Y / h * 2f - 1f) * tan * screen.Z, screen.Z);
        return Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position));
    }

    /// <summary>Pixels on screen per world unit at a distance of <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerUnitAt(float depth) =>
        depth <= 1e-6f ? 0f : PixelHeight / (2f * depth * MathF.Tan(FieldOfView * MathF.PI / 360f));

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float f = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = (screen.X / PixelWidth * 2f - 1f) * f * Aspect;
        float y = (screen.Y / PixelHeight * 2f - 1f) * f;
        var dir = Vector3.Normalize(transform.TransformDirection(new Vector3(x, y, 1f)));
        return (transform.Position, dir);
    }

    protected override void OnEnable()
    {
        module = Host.GetModule<RenderModule>();
        module.Cameras.Add(this);
    }

    protected override void OnDisable() => module?.Cameras.Remove(this);
}
