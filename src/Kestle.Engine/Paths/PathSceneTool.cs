using Kestle.Engine.Scenes;

namespace Kestle.Engine.Paths;

/// <summary>
/// Base of components that place things along a path and must follow its edits: while enabled it
/// hears the path's change notice and calls <see cref="PathUpdated"/>.
/// </summary>
public abstract class PathSceneTool : Component
{
    private BezierPath? _path;
    private BezierPath? _listeningTo;

    /// <summary>The path followed; the one on the same object when left empty.</summary>
    public BezierPath? Path
    {
        get => _path;
        set
        {
            _path = value;
            Listen();
        }
    }

    protected internal override void Awake() => _path ??= GetComponent<BezierPath>();

    protected internal override void OnEnable() => Listen();

    protected internal override void OnDisable() => StopListening();

    protected internal override void OnDestroy() => StopListening();

    /// <summary>The path changed shape.</summary>
    protected abstract void PathUpdated();

    private void Listen()
    {
        var wanted = IsActiveAndEnabled ? _path : null;
        if (wanted == _listeningTo)
        {
            return;
        }
        StopListening();
        if (wanted != null)
        {
            wanted.PathUpdated += PathUpdated;
            _listeningTo = wanted;
        }
    }

    private void StopListening()
    {
        if (_listeningTo != null)
        {
            _listeningTo.PathUpdated -= PathUpdated;
            _listeningTo = null;
        }
    }
}
