using System.Numerics;
using Kestle.Engine.Input;
using Xunit;

namespace Kestle.Tests;

/// <summary>Helpers both test projects share; every test file sees them through a static using.</summary>
internal static class TestSupport
{
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} ({d} apart)");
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
