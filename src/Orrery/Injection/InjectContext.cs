using Orrery.SceneGraph;

namespace Orrery.Injection;

/// <summary>What is being resolved and for whom: the requested type, the member it fills, and the requesting object.</summary>
public sealed class InjectContext
{
    public InjectContext(DiContainer container, Type memberType)
    {
        Container = container;
        MemberType = memberType;
    }

    /// <summary>The container the request started in.</summary>
    public DiContainer Container { get; }

    public Type MemberType { get; }

    /// <summary>The field or parameter being filled, if any.</summary>
    public string? MemberName { get; init; }

    /// <summary>What the member is: "field", "parameter".</summary>
    internal string MemberKind { get; init; } = "field";

    /// <summary>The method or constructor the parameter belongs to.</summary>
    internal string? MethodName { get; init; }

    /// <summary>The type of the object being injected; conditions test this.</summary>
    public Type? ObjectType { get; init; }

    /// <summary>The object being injected, when it exists already.</summary>
    public object? ObjectInstance { get; init; }

    public bool Optional { get; init; }

    /// <summary>How the requester reads in an error: "field '_tileManager' of TileBase on 'Tile 3'".</summary>
    internal string Describe()
    {
        if (ObjectType is null) return "a direct request";
        var owner = TypeNames.Of(ObjectType);
        if (ObjectInstance is Component { IsAttached: true } c) owner += $" on '{c.gameObject.Name}'";
        if (MemberName is null) return owner;
        return MethodName is null
            ? $"{MemberKind} '{MemberName}' of {owner}"
            : $"{MemberKind} '{MemberName}' of {MethodName} of {owner}";
    }
}
