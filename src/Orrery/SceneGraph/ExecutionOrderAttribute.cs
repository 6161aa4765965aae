namespace Orrery.SceneGraph;

/// <summary>
/// Orders <c>Start</c>, <c>FixedUpdate</c>, <c>Update</c> and <c>LateUpdate</c> within a frame: lower runs first, 0 by
/// default; ties run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
