namespace Kestle.Engine.UI;

/// <summary>The enabled canvases of one runtime, in the order they were enabled.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = [];

    internal CanvasRegistry()
    {
    }

    public IReadOnlyList<Canvas> All => _canvases;

    internal void Add(Canvas canvas) => _canvases.Add(canvas);

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);
}
