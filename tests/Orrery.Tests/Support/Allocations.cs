namespace Orrery.Tests.Support;

/// <summary>
/// What a piece of work allocates on the calling thread once it is warm; Terravale.Tests compiles this same file.
/// </summary>
/// <remarks>
/// The runtime allocates on a thread now and then of its own accord (a method swapped for its optimised build
/// while the tests around it load the machine), and the thread's byte counter itself is known to be off now and
/// then, so a single measured run of work that allocates nothing can read a few hundred bytes. The work runs
/// once to warm up and then up to <c>runs</c> times more, and the least of those is what it costs: an
/// allocation of the work's own shows in every run.
/// </remarks>
public static class Allocations
{
    public static long Steady(Action work, int runs = 5)
    {
        work();
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
