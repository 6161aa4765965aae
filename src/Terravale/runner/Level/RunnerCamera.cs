using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Terravale.Runner;

/// <summary>A chase camera: behind and above the runner in the runner's own heading, easing after it round the corners.</summary>
public sealed class RunnerCamera : Behaviour
{
    public Transform target = null!;
    /// <summary>Where the camera stands, in the target's axes.</summary>
    public Vector3 offset = new(0f, 7.5f, -9f);
    /// <summary>The point looked at, in the target's axes.</summary>
    public Vector3 lookOffset = new(0f, 0f, 6f);
    /// <summary>How quickly the camera's heading follows the target's, per second.</summary>
    public float turnFollow = 4f;

    Quaternion heading;
    bool placed;

    protected override void Start() => Snap();

    public void Snap()
    {
        heading = Yaw(target.Rotation);
        placed = true;
        Place();
    }

    protected override void LateUpdate()
    {
        if (!placed) Snap();
        heading = Quaternion.Slerp(heading, Yaw(target.Rotation), Math.Clamp(turnFollow * Time.DeltaTime, 0f, 1f));
        Place();
    }

    void Place()
    {
        var at = target.Position;
        var eye = at + Vector3.Transform(offset, heading);
        var look = at + Vector3.Transform(lookOffset, heading);
        transform.SetPositionAndRotation(eye, MathX.LookRotation(look - eye, Vector3.UnitY));
    }

    // Only the turn about the vertical: the camera never rolls or pitches with the runner.
    static Quaternion Yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward.Y = 0f;
        return forward.LengthSquared() < 1e-8f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }
}
