using System.Runtime.CompilerServices;

namespace Kestle.Engine.Rendering;

/// <summary>The enabled 3D labels of each runtime; removal swaps the last one into the gap.</summary>
internal static class Text3DRegistry
{
    private static readonly ConditionalWeakTable<Runtime, List<Text3D>> s_labels = new();

    public static List<Text3D> For(Runtime runtime) => s_labels.GetOrCreateValue(runtime);

    public static void Add(Text3D label)
    {
        var list = For(label.Runtime);
        label.RegistryIndex = list.Count;
        list.Add(label);
    }

    public static void Remove(Text3D label)
    {
        var list = For(label.Runtime);
        int i = label.RegistryIndex;
        if (i < 0 || i >= list.Count || list[i] != label)
        {
            return;
        }
        var last = list[^1];
        list[i] = last;
        last.RegistryIndex = i;
        list.RemoveAt(list.Count - 1);
        label.RegistryIndex = -1;
    }
}
