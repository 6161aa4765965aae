using System.Text;

namespace Orrery.Diagnostics;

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

    DebugOption(string name, string category, int sortPriority, DebugOptionKind kind, Action? press, Func<string>? read, string? confirmation)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(category);
        Name = name;
        Category = category;
        SortPriority = sortPriority;
        Kind = kind;
        Label = Spaced(name);
        Confirmation = confirmation;
        this.press = press;
        this.read = read;
    }

    /// <param name="confirmation">when given, the panel asks this question first and presses only on a yes</param>
    public static DebugOption Button(string name, string category, int sortPriority, Action press, string? confirmation = null) =>
        new(name, category, sortPriority, DebugOptionKind.Button, press ?? throw new ArgumentNullException(nameof(press)), null, confirmation);

    public static DebugOption Value(string name, string category, int sortPriority, Func<string> read) =>
        new(name, category, sortPriority, DebugOptionKind.Value, null, read ?? throw new ArgumentNullException(nameof(read)), null);

    public string Name { get; }
    public string Category { get; }
    public int SortPriority { get; }
    public DebugOptionKind Kind { get; }

    /// <summary>The name as a person reads it: "RemoveAllSavedData" shows as "Remove all saved data".</summary>
    public string Label { get; }

    /// <summary>The question asked before a press, or null for a button that acts at once.</summary>
    public string? Confirmation { get; }

    /// <summary>Presses a button; a value ignores it.</summary>
    public void Press() => press?.Invoke();

    /// <summary>The value's current text; a button reads as empty.</summary>
    public string Read() => read?.Invoke() ?? string.Empty;

    public override string ToString() => Category + "/" + Name;

    // Made once per entry, so the window that draws labels every frame builds no text.
    static string Spaced(string name)
    {
        var text = new StringBuilder(name.Length + 8);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool wordStart = i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1])));
            if (wordStart)
            {
                text.Append(' ');
                // An acronym keeps its capitals.
                bool acronym = i + 1 < name.Length && char.IsUpper(name[i + 1]);
                text.Append(acronym ? c : char.ToLowerInvariant(c));
            }
            else text.Append(c);
        }
        return text.ToString();
    }
}
