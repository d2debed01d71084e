namespace Kestle.Engine.UI;

/// <summary>The enabled canvases of one runtime, in the order they were enabled.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _routing = [];

    internal CanvasRegistry()
    {
    }

    public IReadOnlyList<Canvas> All => _canvases;

    internal void Add(Canvas canvas) => _canvases.Add(canvas);

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Hands this frame's pointer to every canvas before any component updates, so a press lands on
    /// what was on screen when the finger went down, never on a control that an update then shows
    /// under it (the tap that starts a level is not also a press on the game menu's buttons).
    /// </summary>
    internal void RoutePointer()
    {
        // A click may hide a canvas: walk a copy.
        _routing.Clear();
        _routing.AddRange(_canvases);
        foreach (var canvas in _routing)
        {
            if (canvas.IsActiveAndEnabled)
            {
                canvas.RoutePointer();
            }
        }
        _routing.Clear();
    }
}
