namespace Orrery.Input;

/// <summary>Where the raw pointer and key state comes from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes the state of this moment into <paramref name="snapshot"/>; edges are the module's work.</summary>
    void Read(InputSnapshot snapshot);
}
