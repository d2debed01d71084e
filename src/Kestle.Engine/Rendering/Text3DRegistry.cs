namespace Kestle.Engine.Rendering;

/// <summary>The enabled 3D labels of one runtime; removal swaps the last one into the gap.</summary>
public sealed class Text3DRegistry
{
    private readonly List<Text3D> _labels = [];

    internal Text3DRegistry()
    {
    }

    public IReadOnlyList<Text3D> All => _labels;

    internal void Add(Text3D label)
    {
        label.RegistryIndex = _labels.Count;
        _labels.Add(label);
    }

    internal void Remove(Text3D label)
    {
        int i = label.RegistryIndex;
        if (i < 0 || i >= _labels.Count || _labels[i] != label)
        {
            return;
        }
        var last = _labels[^1];
        _labels[i] = last;
        last.RegistryIndex = i;
        _labels.RemoveAt(_labels.Count - 1);
        label.RegistryIndex = -1;
    }
}
