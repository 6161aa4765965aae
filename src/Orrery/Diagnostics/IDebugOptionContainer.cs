namespace Orrery.Diagnostics;

/// <summary>Something that offers entries to the debug panel.</summary>
public interface IDebugOptionContainer
{
    IReadOnlyList<DebugOption> Options { get; }
}
