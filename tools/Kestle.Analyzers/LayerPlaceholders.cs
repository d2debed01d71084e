// Compiled into every project outside the engine. Without these, "using Raylib_cs;" there is a
// declaration error, the compiler stops before its analyzers run, and the layer rule's reason is never
// shown; with them the using resolves to nothing usable and the rule reports it.
namespace Raylib_cs
{
    internal static class KeptInsideTheEngine
    {
    }
}

namespace Jitter2
{
    internal static class KeptInsideTheEngine
    {
    }
}
