namespace Backroads.Engine.Tests;

/// <summary>
/// Measures what a piece of steady-state work allocates on this thread. The fewest bytes over a few windows count:
/// a per-frame allocation shows in every window, while a one-off (a runtime cache filling while other tests run in
/// parallel) shows in one window only and is not the code under test.
/// </summary>
public static class Allocations
{
    public static long Fewest(Action work, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int w = 0; w < windows && fewest > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
