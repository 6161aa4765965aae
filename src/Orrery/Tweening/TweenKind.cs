namespace Orrery.Tweening;

/// <summary>What a tween drives; one pooled state type serves every kind.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    Scale,
    PunchScale,
    PunchPosition,
    Path,
    Alpha,
    Float,
}
