namespace Orrery.Input;

/// <summary>
/// Where input comes from: a window backend, or a script in tests and bots. Called once per frame;
/// writes the raw state of this moment into the snapshot and leaves the edges to <see cref="InputModule"/>.
/// </summary>
public interface IInputSource
{
    void Read(InputSnapshot snapshot);
}
