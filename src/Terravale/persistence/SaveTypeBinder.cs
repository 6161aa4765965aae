using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Kestrova.Lite.Utils;

/// <summary>
/// Resolves the type tags found in stored values only to the game's own types, primitives and the
/// standard collections of them. A save file can be edited by hand, and an unchecked tag would let it
/// construct any type the process can load.
/// </summary>
internal sealed class SaveTypeBinder : ISerializationBinder
{
    public static readonly SaveTypeBinder Instance = new();

    static readonly string[] gameAssemblyPrefixes = { "Terravale", "Orrery" };
    static readonly string[] coreAssemblies = { "System.Private.CoreLib", "mscorlib", "System.Runtime", "System.Collections", "netstandard" };

    readonly DefaultSerializationBinder inner = new();

    public Type BindToType(string? assemblyName, string typeName)
    {
        // Check the name before resolving, so a refused tag never gets an assembly loaded.
        if (assemblyName is not null && !IsGameAssembly(assemblyName) && Array.IndexOf(coreAssemblies, SimpleName(assemblyName)) < 0)
            throw Refused(typeName, assemblyName);
        var type = inner.BindToType(assemblyName, typeName);
        if (!IsAllowed(type)) throw Refused(typeName, assemblyName);
        return type;
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName) =>
        inner.BindToName(serializedType, out assemblyName, out typeName);

    static JsonSerializationException Refused(string typeName, string? assemblyName) =>
        new($"Type '{typeName}' from '{assemblyName}' is not allowed in saved data.");

    static string SimpleName(string assemblyName)
    {
        int comma = assemblyName.IndexOf(',');
        return (comma < 0 ? assemblyName : assemblyName[..comma]).Trim();
    }

    static bool IsGameAssembly(string assemblyName)
    {
        var simple = SimpleName(assemblyName);
        foreach (var prefix in gameAssemblyPrefixes)
            if (simple == prefix || simple.StartsWith(prefix + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    static bool IsAllowed(Type type)
    {
        if (type.IsArray) return IsAllowed(type.GetElementType()!);
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var argument in type.GetGenericArguments())
                if (!IsAllowed(argument)) return false;
            return IsAllowed(type.GetGenericTypeDefinition());
        }
        if (IsGameAssembly(type.Assembly.GetName().Name ?? "")) return true;
        if (type.IsPrimitive || type.IsEnum) return true;
        if (type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(DateTimeOffset)
            || type == typeof(TimeSpan) || type == typeof(Guid) || type == typeof(object)) return true;
        if (type.IsValueType && type.Namespace == "System.Numerics") return true;
        if (type.IsGenericTypeDefinition)
        {
            var ns = type.Namespace;
            return ns is "System.Collections.Generic" or "System.Collections.ObjectModel"
                || type == typeof(Nullable<>) || type.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal)
                || type.FullName!.StartsWith("System.Tuple`", StringComparison.Ordinal);
        }
        return false;
    }
}
