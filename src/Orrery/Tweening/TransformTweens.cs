using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Tweening;

/// <summary>
/// Tweens on a transform: moves, single-axis moves, rotations, scales, punches and path moves. Each
/// starts at once on the object's host and reads its start value when it begins (after any delay).
/// </summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform transform, Vector3 position, float duration) =>
        Vector(transform, TweenKind.Position, position, -1, duration);

    public static Tween TweenMoveX(this Transform transform, float x, float duration) =>
        Vector(transform, TweenKind.Position, new Vector3(x, 0f, 0f), 0, duration);

    public static Tween TweenMoveY(this Transform transform, float y, float duration) =>
        Vector(transform, TweenKind.Position, new Vector3(0f, y, 0f), 1, duration);

    public static Tween TweenMoveZ(this Transform transform, float z, float duration) =>
        Vector(transform, TweenKind.Position, new Vector3(0f, 0f, z), 2, duration);

    public static Tween TweenLocalMove(this Transform transform, Vector3 localPosition, float duration) =>
        Vector(transform, TweenKind.LocalPosition, localPosition, -1, duration);

    public static Tween TweenLocalMoveX(this Transform transform, float x, float duration) =>
        Vector(transform, TweenKind.LocalPosition, new Vector3(x, 0f, 0f), 0, duration);

    public static Tween TweenLocalMoveY(this Transform transform, float y, float duration) =>
        Vector(transform, TweenKind.LocalPosition, new Vector3(0f, y, 0f), 1, duration);

    public static Tween TweenLocalMoveZ(this Transform transform, float z, float duration) =>
        Vector(transform, TweenKind.LocalPosition, new Vector3(0f, 0f, z), 2, duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="eulerDegrees"/>.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(transform, TweenKind.Rotation, eulerDegrees, duration, mode);

    /// <summary>Turns the world rotation to <paramref name="rotation"/>, the shortest way.</summary>
    public static Tween TweenRotate(this Transform transform, Quaternion rotation, float duration) =>
        Rotation(transform, TweenKind.Rotation, rotation, duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="eulerDegrees"/>.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(transform, TweenKind.LocalRotation, eulerDegrees, duration, mode);

    public static Tween TweenLocalRotate(this Transform transform, Quaternion localRotation, float duration) =>
        Rotation(transform, TweenKind.LocalRotation, localRotation, duration);

    /// <summary>Scales the local scale to <paramref name="scale"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 scale, float duration) =>
        Vector(transform, TweenKind.Scale, scale, -1, duration);

    /// <summary>Scales uniformly to <paramref name="scale"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float scale, float duration) =>
        Vector(transform, TweenKind.Scale, new Vector3(scale), -1, duration);

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and lets it spring back to where it was:
    /// <paramref name="vibrato"/> swings a second, each swing back reaching <paramref name="elasticity"/> (0 to 1) as far as the swing out.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenKind.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>Kicks the local position by <paramref name="punch"/> and lets it spring back, as <see cref="TweenPunchScale"/> does the scale.</summary>
    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenKind.PunchPosition, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Moves along a path from where the object is through <paramref name="waypoints"/> (world positions)
    /// at an even speed. A Catmull-Rom path is sampled with <paramref name="subdivisions"/> points per segment.
    /// </summary>
    public static Tween TweenPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, PathMode mode = PathMode.Full3D, int subdivisions = 10) =>
        Engine(transform).StartPath(transform, waypoints, duration, type, mode, subdivisions);

    /// <summary>Kills the tweens of this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform.gameObject.Host.TryGetModule<TweenEngine>(out var engine) ? engine.Kill(transform, complete) : 0;

    static TweenEngine Engine(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.gameObject.Host.GetModule<TweenEngine>();
    }

    static Tween Vector(Transform transform, TweenKind kind, Vector3 end, int axis, float duration)
    {
        var s = Engine(transform).StartTransform(kind, transform, duration);
        s.endVector = end;
        s.axis = axis;
        return new Tween(s);
    }

    static Tween Euler(Transform transform, TweenKind kind, Vector3 euler, float duration, RotateMode mode)
    {
        var s = Engine(transform).StartTransform(kind, transform, duration);
        s.rotationByEuler = true;
        s.endEuler = euler;
        s.rotateMode = mode;
        return new Tween(s);
    }

    static Tween Rotation(Transform transform, TweenKind kind, Quaternion rotation, float duration)
    {
        var s = Engine(transform).StartTransform(kind, transform, duration);
        s.endRotation = rotation;
        return new Tween(s);
    }

    static Tween Punch(Transform transform, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var s = Engine(transform).StartTransform(kind, transform, duration);
        s.endVector = punch;
        s.vibrato = Math.Max(0, vibrato);
        s.elasticity = elasticity;
        return new Tween(s);
    }
}
