using System.Runtime.CompilerServices;

namespace Kestle.Engine.Rendering;

/// <summary>The enabled cameras of each runtime, in the order they were enabled.</summary>
internal static class CameraRegistry
{
    private static readonly ConditionalWeakTable<Runtime, List<Camera>> s_cameras = new();

    public static List<Camera> For(Runtime runtime) => s_cameras.GetOrCreateValue(runtime);
}
