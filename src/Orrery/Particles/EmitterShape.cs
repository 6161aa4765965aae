namespace Orrery.Particles;

/// <summary>Where particles are born and which way they first fly.</summary>
public enum EmitterShape
{
    /// <summary>From the centre, in any direction.</summary>
    Sphere,
    /// <summary>From a disc of the radius, upward within the cone angle (around the object's up axis).</summary>
    Cone,
}
