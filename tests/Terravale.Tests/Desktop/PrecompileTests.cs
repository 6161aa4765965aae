/*
 * Runs the precompiler over the game's assemblies; the lower bound on compiled methods stops an
 * empty run from passing.
 */
using Orrery.Hosting;
using Terravale.Desktop;

namespace Terravale.Tests.Desktop;

public sealed class PrecompileTests
{
    [Fact]
    public void Every_method_of_the_game_the_desktop_compiles_at_start_compiles()
    {
        var report = Precompiler.Run(GameCode.Assemblies);
        Assert.Equal(0, report.Failed);
        Assert.True(report.Compiled > 3000, $"{report.Compiled} compiled");
    }
}
