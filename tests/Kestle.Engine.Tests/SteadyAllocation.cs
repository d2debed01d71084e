namespace Kestle.Engine.Tests;

/// <summary>
/// Bytes a steady loop allocates on this thread: the least over a few windows of it, so a one-off
/// allocation of the runtime itself (a method compiled while other tests load the machine) does not
/// count, while anything the loop allocates every time shows in every window.
/// </summary>
internal static class SteadyAllocation
{
    public static long Least(Action window, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
