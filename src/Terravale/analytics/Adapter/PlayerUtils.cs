namespace Morvek;

/// <summary>
/// The build's define symbols. Editing them is an editor action; in the running game every symbol counts
/// as present and setting or removing one does nothing.
/// </summary>
public static class PlayerUtils
{
    public static bool IsDefineDirectiveExists(string directive) => true;

    public static void SetDefineDirective(string directive) { }

    public static void RemoveDefineDirective(string directive) { }
}
