using System.Text;

namespace Orrery.Injection;

/// <summary>Type names as a programmer writes them (<c>GameSignals.LevelStartSignal</c>, <c>MemoryPool&lt;Label&gt;</c>), for messages.</summary>
public static class TypeNames
{
    public static string Of(Type type)
    {
        var sb = new StringBuilder();
        Append(sb, type);
        return sb.ToString();
    }

    static void Append(StringBuilder sb, Type type)
    {
        if (type.IsNested && !type.IsGenericParameter && type.DeclaringType is { } outer)
        {
            Append(sb, outer);
            sb.Append('.');
        }
        var name = type.Name;
        int tick = name.IndexOf('`');
        sb.Append(tick >= 0 ? name[..tick] : name);
        if (!type.IsGenericType) return;
        var args = type.GetGenericArguments();
        // Arguments of the declaring types are repeated on nested types; show only this type's own.
        int own = tick >= 0 ? int.Parse(name[(tick + 1)..]) : 0;
        if (own == 0) return;
        sb.Append('<');
        for (int i = args.Length - own; i < args.Length; i++)
        {
            if (i > args.Length - own) sb.Append(", ");
            Append(sb, args[i]);
        }
        sb.Append('>');
    }
}
