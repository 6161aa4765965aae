namespace Kestrova.Lite.Utils;

/// <summary>What a debug panel entry is: a button to press, or a value to read.</summary>
public enum DebugOptionKind
{
    Button,
    Value,
}

/// <summary>One entry of the debug panel: a named button or read-only value, in a category, ordered by sort priority.</summary>
public sealed class DebugOption
{
    readonly Action? press;
    readonly Func<string>? read;

    DebugOption(string name, string category, int sortPriority, DebugOptionKind kind, Action? press, Func<string>? read)
    {
        Name = name;
        Category = category;
        SortPriority = sortPriority;
        Kind = kind;
        this.press = press;
        this.read = read;
    }

    public static DebugOption Button(string name, string category, int sortPriority, Action press) =>
        new(name, category, sortPriority, DebugOptionKind.Button, press ?? throw new ArgumentNullException(nameof(press)), null);

    public static DebugOption Value(string name, string category, int sortPriority, Func<string> read) =>
        new(name, category, sortPriority, DebugOptionKind.Value, null, read ?? throw new ArgumentNullException(nameof(read)));

    public string Name { get; }
    public string Category { get; }
    public int SortPriority { get; }
    public DebugOptionKind Kind { get; }

    /// <summary>Presses a button; a value ignores it.</summary>
    public void Press() => press?.Invoke();

    /// <summary>The value's current text; a button reads as empty.</summary>
    public string Read() => read?.Invoke() ?? string.Empty;

    public override string ToString() => Category + "/" + Name;
}
