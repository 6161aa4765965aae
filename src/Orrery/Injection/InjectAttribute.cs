namespace Orrery.Injection;

/// <summary>
/// Marks a field (any access, inherited ones included) the container fills, a method it calls with resolved
/// arguments (by convention named <c>Construct</c>), or the constructor it uses for objects it creates.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method | AttributeTargets.Constructor, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Leave the field at its value instead of failing when nothing is bound for it.</summary>
    public bool Optional { get; set; }
}
