using Orrery.Injection;

namespace Morvek;

/// <summary>The interface's installer: the interface asks only for what the level installer binds, so it binds nothing.</summary>
public sealed class UIInstaller : ComponentInstaller
{
    public override void InstallBindings() { }
}
