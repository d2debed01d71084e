namespace Kestle.LevelMaker;

/// <summary>Names things by kind in the order they are placed: Cube1, Cube2, Gate1 …</summary>
internal sealed class Namer
{
    private readonly Dictionary<string, int> _counts = [];

    public string Next(string prefix)
    {
        int n = _counts.GetValueOrDefault(prefix) + 1;
        _counts[prefix] = n;
        return prefix + n;
    }
}
