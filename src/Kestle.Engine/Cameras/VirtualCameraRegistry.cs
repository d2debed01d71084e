using System.Runtime.CompilerServices;

namespace Kestle.Engine.Cameras;

/// <summary>The enabled virtual cameras of each runtime, in the order they were enabled.</summary>
internal static class VirtualCameraRegistry
{
    private static readonly ConditionalWeakTable<Runtime, List<VirtualCamera>> s_cameras = new();

    public static List<VirtualCamera> For(Runtime runtime) => s_cameras.GetOrCreateValue(runtime);
}
