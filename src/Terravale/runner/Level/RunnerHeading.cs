using System.Numerics;
using Morvek.PathCreator;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Terravale.Runner;

/// <summary>
/// Keeps the follower facing along the path, so its side shift stays square to the road. The follower's own
/// turning suits gentle bends: a quarter-turn corner at its hard-turn rate, or towards a point a tenth of the
/// track ahead, leaves the runner skewed; this looks a couple of points ahead and turns fast enough for a corner.
/// </summary>
public sealed class RunnerHeading : Behaviour
{
    public PathFollower follower = null!;
    /// <summary>Points ahead of the one the follower heads for.</summary>
    public int lookAhead = 2;
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 360f;

    protected override void LateUpdate()
    {
        var path = follower.path;
        if (path is null || !follower.Follow) return;
        var points = path.Positions;
        if (points.Count == 0) return;
        int index = Math.Min(follower.Index + lookAhead, points.Count - 1);
        var towards = points[index] - follower.transform.Position;
        towards.Y = 0f;
        if (towards.LengthSquared() < 1e-6f) return;
        var look = MathX.LookRotation(Vector3.Normalize(towards), Vector3.UnitY);
        follower.transform.Rotation = MathX.RotateTowards(follower.transform.Rotation, look, turnSpeed * Time.DeltaTime);
    }
}
