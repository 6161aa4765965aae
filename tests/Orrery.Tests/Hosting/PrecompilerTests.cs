/*
 * Checks that Precompiler compiles the methods of an assembly ahead of use without running static
 * constructors. One test runs it on this assembly and watches a counter, the other runs it on the
 * engine in the background with a time limit.
 */
using Orrery.Hosting;

namespace Orrery.Tests.Hosting;

public class PrecompilerTests
{
    static class Seen
    {
        /// <summary>
        /// Kept in a class of its own, so that reading the counter does not itself start one of the
        /// watched constructors.
        /// </summary>
        public static int StaticConstructorRuns;
    }

    // Static constructors must run where the game first uses their types, not on the compiling thread.
    static class WithStaticConstructor
    {
        static WithStaticConstructor() => Seen.StaticConstructorRuns++;

        public static int Answer() => 42;
    }

    sealed class Made
    {
        static Made() => Seen.StaticConstructorRuns++;

        public int X = 1;
    }

    [Fact]
    public void Compiles_an_assembly_without_running_its_static_constructors()
    {
        var report = Precompiler.Run([typeof(PrecompilerTests).Assembly]);

        Assert.Equal(0, Seen.StaticConstructorRuns);
        Assert.Equal(0, report.Failed);
        Assert.True(report.Compiled > 100, $"{report.Compiled} compiled");
        Assert.True(report.Skipped > 0, "nothing skipped");
        // First real use comes after the run; this call and the creation of Made each trigger one
        // static constructor, which makes 2.
        Assert.Equal(42, WithStaticConstructor.Answer());
        Assert.Equal(1, new Made().X);
        Assert.Equal(2, Seen.StaticConstructorRuns);
    }

    [Fact]
    public async Task Compiles_the_whole_engine_in_the_background()
    {
        var report = await Precompiler.InBackground(typeof(GameHost).Assembly).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(0, report.Failed);
        Assert.True(report.Compiled > 1000, $"{report.Compiled} compiled");
    }
}
