using System.Globalization;
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Terravale.Planet;

/// <summary>A point of gravity: pulls rigid bodies towards itself and turns them so that their up axis points away from it.</summary>
public class FauxGravityAttractor : Behaviour
{
    /// <summary>Negative pulls towards the centre.</summary>
    public float gravity = -10f;

    public void Attract(Rigidbody body)
    {
        var bodyTransform = body.transform;
        var offset = bodyTransform.Position - transform.Position;
        float distance = offset.Length();
        var gravityUp = distance < 0.00001f ? Vector3.Zero : offset / distance;
        Host.Log.Info("gravityUp: " + Format(gravityUp));

        body.AddForce(gravityUp * gravity, ForceMode.Force);

        var rotation = bodyTransform.Rotation;
        var target = MathX.FromToRotation(bodyTransform.Up, gravityUp) * rotation;
        bodyTransform.Rotation = MathX.Slerp(rotation, target, 50f * Time.DeltaTime);
    }

    static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
