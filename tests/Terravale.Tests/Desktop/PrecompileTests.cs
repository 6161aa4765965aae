using Morvek;
using Orrery.Hosting;
using Orrery.Raylib;

namespace Terravale.Tests.Desktop;

public sealed class PrecompileTests
{
    [Fact]
    public void Every_method_of_the_game_the_desktop_compiles_at_start_compiles()
    {
        // The assemblies the desktop game hands the precompiler as it starts.
        var report = Precompiler.Run([typeof(GameProject).Assembly, typeof(GameHost).Assembly, typeof(RaylibHost).Assembly]);
        Assert.Equal(0, report.Failed);
        Assert.True(report.Compiled > 3000, $"{report.Compiled} compiled");
    }
}
