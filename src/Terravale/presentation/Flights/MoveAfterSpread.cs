using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace _Project.Scripts._Project.Generic;

/// <summary>A tumbling burst out to a random point around the source, a rest, then a flight to where the target is when the burst ends.</summary>
public class MoveAfterSpread : MoveBase
{
    public Vector3 sourceOffset;
    public Vector3 targetOffset;
    public float spreadRadius = 1f;
    public float spreadDuration = 1f;
    public float pauseAfterSpread = 0.2f;
    public float moveDuration = 1f;
    public Ease moveEase = Ease.OutQuad;

    public override void DoAnimation(Vector3 source, Transform target, GameObject unit, Action? onComplete) =>
        // The burst starts from wherever the caller made the unit; the runner keeps the second leg's record.
        FlightRunner.Of(unit.Host).SpreadThenFly(this, source, target, unit, onComplete);

    /// <summary>Turns the unit to a random pose and tumbles it while it moves out to a random point in the ball around the source.</summary>
    internal static Tween Spread(GameObject unit, Vector3 source, Vector3 offset, float radius, float seconds)
    {
        var random = unit.Host.Random;
        var point = random.InsideUnitSphere;
        float x = random.Range(-180f, 180f);
        float y = random.Range(-180f, 180f);
        float z = random.Range(-180f, 180f);
        var t = unit.transform;
        t.Rotation = MathX.Euler(x, y, z);
        t.TweenLocalRotate(new Vector3(x + 90f, y + 90f, z + 90f), seconds);
        return t.TweenMove(source + offset + point * radius, seconds);
    }
}
