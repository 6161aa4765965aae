namespace Orrery.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, spread over the next step and divided by the mass.</summary>
    Force = 0,
    /// <summary>A continuous acceleration, whatever the mass.</summary>
    Acceleration = 5,
    /// <summary>An instant push, divided by the mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
}
