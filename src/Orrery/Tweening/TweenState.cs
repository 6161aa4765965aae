using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Orrery.Tweening;

/// <summary>
/// The engine's record of one tween: what it drives, its timing and its values. Pooled: the engine
/// reuses a state once its tween has ended, and <see cref="Tween"/> handles tell reuses apart by serial.
/// </summary>
internal sealed class TweenState
{
    // Slack for float frame times that sum to a hair under the duration.
    const double TimeEpsilon = 1e-5;

    internal readonly TweenEngine engine;
    internal readonly PathCurve path = new();

    internal int serial;
    internal bool ended;
    internal int createdFrame;

    internal TweenKind kind;
    internal object? target;
    internal OrreryObject? link;
    internal Transform? transform;
    internal IAlphaTarget? alphaTarget;
    internal Func<float>? getter;
    internal Action<float>? setter;
    internal Action? onComplete;

    internal float duration;
    internal float delay;
    internal Ease ease;
    internal int loops;
    internal LoopType loopType;
    internal bool ignoreTimeScale;

    double elapsed;
    bool started;

    // The end values as given; the start values are read when the tween begins (after its delay).
    internal Vector3 endVector;
    internal int axis; // -1 for all three, else the one axis a single-axis move drives
    internal Vector3 endEuler;
    internal Quaternion endRotation;
    internal bool rotationByEuler;
    internal RotateMode rotateMode;
    internal float endFloat;
    internal int vibrato;
    internal float elasticity;
    internal PathMode pathMode;

    Vector3 startVector, changeVector;
    Quaternion startRotation;
    Vector3 rotationAxis;
    float rotationAngle;
    Vector3 startEuler, changeEuler;
    float startFloat, changeFloat;

    internal TweenState(TweenEngine engine) => this.engine = engine;

    internal bool IsLinkDestroyed => link is not null && link.IsDestroyed;

    internal void Reset()
    {
        ended = false;
        started = false;
        elapsed = 0;
        target = null;
        link = null;
        transform = null;
        alphaTarget = null;
        getter = null;
        setter = null;
        onComplete = null;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ignoreTimeScale = false;
        axis = -1;
        rotationByEuler = false;
        rotateMode = RotateMode.Fast;
        path.Clear();
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; true when it finished by completing.</summary>
    internal bool Advance(float dt)
    {
        elapsed += dt;
        if (elapsed < delay - TimeEpsilon) return false;
        if (!started) Begin();

        double t = elapsed - delay;
        if (duration <= 0f || (loops > 0 && t >= (double)duration * loops - TimeEpsilon))
        {
            ApplyEnd();
            return true;
        }
        int loop = (int)Math.Floor((t + TimeEpsilon) / duration);
        float fraction = (float)((t - (double)loop * duration) / duration);
        Apply(loop, Math.Clamp(fraction, 0f, 1f));
        return false;
    }

    /// <summary>Jumps to where the tween ends: the end of its last loop, or of the current one when it loops for ever.</summary>
    internal void ApplyEnd()
    {
        if (!started) Begin();
        int last;
        if (loops > 0) last = loops - 1;
        else
        {
            double t = Math.Max(0, elapsed - delay);
            last = duration > 0f ? (int)Math.Floor(t / duration) : 0;
        }
        Apply(last, 1f);
    }

    void Apply(int loop, float fraction)
    {
        // Back and forth plays every second loop backwards in time, ease included.
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float eased = Easing.Evaluate(ease, backwards ? 1f - fraction : fraction);
        float progress = loopType == LoopType.Incremental ? loop + eased : eased;
        Write(progress);
    }

    void Begin()
    {
        started = true;
        switch (kind)
        {
            case TweenKind.Position:
                startVector = transform!.Position;
                changeVector = endVector - startVector;
                break;
            case TweenKind.LocalPosition:
                startVector = transform!.LocalPosition;
                changeVector = endVector - startVector;
                break;
            case TweenKind.Scale:
                startVector = transform!.LocalScale;
                changeVector = endVector - startVector;
                break;
            case TweenKind.PunchScale:
                startVector = transform!.LocalScale;
                break;
            case TweenKind.PunchPosition:
                startVector = transform!.LocalPosition;
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                BeginRotation(kind == TweenKind.Rotation ? transform!.Rotation : transform!.LocalRotation);
                break;
            case TweenKind.Path:
                startVector = transform!.Position;
                path.Build(startVector);
                changeVector = path.End - path.Start;
                break;
            case TweenKind.Alpha:
                startFloat = alphaTarget!.Alpha;
                changeFloat = endFloat - startFloat;
                break;
            case TweenKind.Float:
                startFloat = getter!();
                changeFloat = endFloat - startFloat;
                break;
        }
    }

    void BeginRotation(Quaternion current)
    {
        startRotation = current;
        if (rotationByEuler && rotateMode == RotateMode.FastBeyond360)
        {
            startEuler = MathX.ToEuler(current);
            changeEuler = endEuler - startEuler;
            return;
        }
        var end = rotationByEuler ? MathX.Euler(endEuler) : Quaternion.Normalize(endRotation);
        // The turn from start to end as an axis and an angle of at most 180 degrees, so loops
        // can add whole turns and overshooting eases can turn past the end.
        var delta = Quaternion.Normalize(end * Quaternion.Conjugate(current));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-6f)
        {
            rotationAngle = 0f;
            rotationAxis = Vector3.UnitY;
        }
        else
        {
            rotationAngle = 2f * MathF.Atan2(sinHalf, delta.W);
            rotationAxis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        }
    }

    void Write(float p)
    {
        switch (kind)
        {
            case TweenKind.Position:
                transform!.Position = WithAxis(transform.Position, startVector + changeVector * p);
                break;
            case TweenKind.LocalPosition:
                transform!.LocalPosition = WithAxis(transform.LocalPosition, startVector + changeVector * p);
                break;
            case TweenKind.Scale:
                transform!.LocalScale = startVector + changeVector * p;
                break;
            case TweenKind.PunchScale:
                transform!.LocalScale = startVector + Punch(p);
                break;
            case TweenKind.PunchPosition:
                transform!.LocalPosition = startVector + Punch(p);
                break;
            case TweenKind.Rotation:
                transform!.Rotation = RotationAt(p);
                break;
            case TweenKind.LocalRotation:
                transform!.LocalRotation = RotationAt(p);
                break;
            case TweenKind.Path:
                WritePath(p);
                break;
            case TweenKind.Alpha:
                alphaTarget!.Alpha = startFloat + changeFloat * p;
                break;
            case TweenKind.Float:
                setter!(startFloat + changeFloat * p);
                break;
        }
    }

    Vector3 WithAxis(Vector3 current, Vector3 value) => axis switch
    {
        0 => new Vector3(value.X, current.Y, current.Z),
        1 => new Vector3(current.X, value.Y, current.Z),
        2 => new Vector3(current.X, current.Y, value.Z),
        _ => value,
    };

    Quaternion RotationAt(float p)
    {
        if (rotationByEuler && rotateMode == RotateMode.FastBeyond360) return MathX.Euler(startEuler + changeEuler * p);
        if (rotationAngle == 0f) return startRotation;
        return Quaternion.CreateFromAxisAngle(rotationAxis, rotationAngle * p) * startRotation;
    }

    void WritePath(float p)
    {
        // Whole loops (incremental) shift the path by its start-to-end offset.
        float whole = MathF.Floor(p);
        float along = p - whole;
        if (p >= 1f && along == 0f)
        {
            whole -= 1f;
            along = 1f;
        }
        var point = path.Evaluate(along) + changeVector * whole;
        if (pathMode == PathMode.TopDown) point.Y = startVector.Y;
        transform!.Position = point;
    }

    /// <summary>
    /// The punch offset at progress <paramref name="p"/>: swings that alternate in direction, shrink
    /// linearly to nothing by the end, and swing back only <see cref="elasticity"/> as far as forward.
    /// </summary>
    Vector3 Punch(float p)
    {
        // Every loop of a punch starts and ends at rest, so whole loops add nothing.
        float f = loopType == LoopType.Incremental ? p - MathF.Floor(p) : Math.Clamp(p, 0f, 1f);
        int swings = Math.Max(2, (int)(vibrato * duration));
        float wave = MathF.Sin(MathF.PI * swings * f);
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return endVector * ((1f - f) * wave);
    }
}
