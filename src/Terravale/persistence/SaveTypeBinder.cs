using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Orrery.Platform;
using Terravale.Player;
using Terravale.Tile;

namespace Kestrova.Lite.Utils;

/// <summary>
/// Resolves the type tags found in stored values to exactly the types the game saves: its save records,
/// primitives and texts, and lists, arrays, sets and dictionaries of them. A save file can be edited by hand,
/// and an unchecked tag would let it build any type the process can load (a log sink that opens a file at a
/// path taken from the save). Tags are matched by name against that list; nothing is loaded to resolve one.
/// </summary>
internal sealed class SaveTypeBinder : ISerializationBinder
{
    static readonly Dictionary<string, Type> records = ByName(
        typeof(bool), typeof(char), typeof(string), typeof(decimal),
        typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(float), typeof(double),
        typeof(TileConvertibleBase.TileData), typeof(TileConvertibleBase.TileState), typeof(PlayerStorage.ResourceSaveData));

    static readonly Dictionary<string, Type> collections = ByName(typeof(List<>), typeof(HashSet<>), typeof(Dictionary<,>));

    static readonly DefaultSerializationBinder names = new();

    readonly Log? log;

    public SaveTypeBinder(Log? log) => this.log = log;

    public Type BindToType(string? assemblyName, string typeName)
    {
        if (Resolve(typeName.AsSpan().Trim()) is { } type) return type;
        var named = assemblyName is null ? typeName : typeName + ", " + assemblyName;
        log?.Warning($"KESTROVA LITE: Saved data names the type {named}, which the game does not save; the value is not read.");
        throw new JsonSerializationException($"Type '{named}' is not allowed in saved data.");
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName) =>
        names.BindToName(serializedType, out assemblyName, out typeName);

    static Dictionary<string, Type> ByName(params Type[] types)
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in types) byName[type.FullName!] = type;
        return byName;
    }

    // "T", "T[]", or "Definition`n[[T1, Assembly],[T2, Assembly]]"; the assembly names are not needed to tell these apart.
    static Type? Resolve(ReadOnlySpan<char> name)
    {
        if (name.EndsWith("[]"))
            return Resolve(name[..^2]) is { } element ? element.MakeArrayType() : null;
        int open = name.IndexOf('[');
        if (open < 0) return records.GetValueOrDefault(name.ToString());
        if (name[^1] != ']' || !collections.TryGetValue(name[..open].ToString(), out var definition)) return null;

        var arguments = new List<Type>();
        var rest = name[(open + 1)..^1];
        while (!rest.IsEmpty)
        {
            if (rest[0] != '[') return null;
            int end = Closing(rest);
            if (end < 0) return null;
            var argument = Resolve(WithoutAssembly(rest[1..end]));
            if (argument is null) return null;
            arguments.Add(argument);
            rest = rest[(end + 1)..].TrimStart();
            if (!rest.IsEmpty && rest[0] == ',') rest = rest[1..].TrimStart();
        }
        if (arguments.Count != definition.GetGenericArguments().Length) return null;
        return definition.MakeGenericType(arguments.ToArray());
    }

    // The index of the bracket that closes the one at 0, or -1.
    static int Closing(ReadOnlySpan<char> text)
    {
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']' && --depth == 0) return i;
        }
        return -1;
    }

    // "T, Assembly" to "T": the first comma outside brackets ends the type's name.
    static ReadOnlySpan<char> WithoutAssembly(ReadOnlySpan<char> argument)
    {
        int depth = 0;
        for (int i = 0; i < argument.Length; i++)
        {
            if (argument[i] == '[') depth++;
            else if (argument[i] == ']') depth--;
            else if (argument[i] == ',' && depth == 0) return argument[..i].Trim();
        }
        return argument.Trim();
    }
}
