namespace Orrery.Physics;

/// <summary>Whether a query sees triggers.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (off unless switched on).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
