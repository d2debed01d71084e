using System.Runtime.CompilerServices;

namespace Kestle.Engine.UI;

/// <summary>The enabled canvases of each runtime, in the order they were enabled.</summary>
internal static class CanvasRegistry
{
    private static readonly ConditionalWeakTable<Runtime, List<Canvas>> s_canvases = new();

    public static List<Canvas> For(Runtime runtime) => s_canvases.GetOrCreateValue(runtime);
}
