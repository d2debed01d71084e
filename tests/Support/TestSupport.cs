using System.Numerics;
using Kestle.Engine.Input;
using Xunit;

namespace Kestle.Tests;

/// <summary>
/// Tests that count the bytes a steady loop allocates run here, one at a time after the others: on a machine
/// loaded by the parallel tests the runtime compiles and tiers methods late, and its own one-off allocations
/// land in the loop's window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}

/// <summary>Helpers both test projects share; every test file sees them through a static using.</summary>
internal static class TestSupport
{
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} ({d} apart)");
    }

    /// <summary>
    /// Bytes a steady loop allocates on this thread: the least over a few windows of it, so a one-off
    /// allocation of the runtime itself (a method compiled while other tests load the machine) does not
    /// count, while anything the loop allocates every time shows in every window.
    /// </summary>
    public static long LeastAllocated(Action window, int windows = 3)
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

    /// <summary>Touches handed to the input as a touch screen would: several fingers, any phases, for the next frame.</summary>
    internal sealed class Fingers : IInputSource
    {
        public List<Touch> Next { get; } = [];

        public void Poll(InputState input)
        {
            foreach (var t in Next)
            {
                input.AddTouch(t);
            }
            Next.Clear();
        }
    }
}
