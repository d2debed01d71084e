using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Paths;

/// <summary>
/// A Bezier path on a scene object. Content gives its anchors (and, unless handles are placed
/// automatically, two handles per segment) in the object's local space; the sampled
/// <see cref="VertexPath"/> answers the queries. A path with fewer than two anchors, a non-finite point
/// or two neighbouring anchors in one place is reported once per build and answers as a single point,
/// with <see cref="IsValid"/> false.
/// </summary>
public sealed class BezierPath : Component
{
    private const float MinSegmentLength = 1e-4f;

    private List<Vector3> _anchors = [];
    private List<Vector3> _handles = [];
    // A point further out than this, or more points than this, would have the path sampled into millions of
    // vertices and the road built for minutes: content that asks for it is refused with the limit.
    private const double MaxCoordinate = 100_000;
    private const int MaxPoints = 4096;

    private BezierCurve? _curve;
    private VertexPath? _vertexPath;
    private bool _curveStale = true;
    private bool _valid;

    /// <summary>Anchor positions in local space, in the order the path runs through them.</summary>
    [ContentLimit(-MaxCoordinate, MaxCoordinate, MaxItems = MaxPoints)]
    public List<Vector3> Anchors
    {
        get => _anchors;
        set
        {
            _anchors = value ?? [];
            Rebuild();
        }
    }

    /// <summary>Outgoing and incoming handle of each segment in turn (2 per segment); read unless <see cref="ControlMode"/> is automatic.</summary>
    [ContentLimit(-MaxCoordinate, MaxCoordinate, MaxItems = 2 * MaxPoints)]
    public List<Vector3> Handles
    {
        get => _handles;
        set
        {
            _handles = value ?? [];
            Rebuild();
        }
    }

    public ControlMode ControlMode { get; set; } = ControlMode.Automatic;

    public float AutoControlLength { get; set; } = BezierCurve.DefaultAutoControlLength;

    /// <summary>Arc length between the vertex path's samples.</summary>
    [ContentLimit(0.01, 100)]
    public float Spacing { get; set; } = VertexPath.DefaultSpacing;

    /// <summary>The change notice: raised whenever the curve changes; queries made afterwards see the new shape.</summary>
    public event Action? PathUpdated;

    /// <summary>The editable curve. Assigning one replaces the shape the content gave.</summary>
    public BezierCurve Curve
    {
        get
        {
            if (_curveStale)
            {
                Attach(BuildCurveFromContent());
            }
            return _curve!;
        }
        set
        {
            Attach(value);
            NotifyPathModified();
        }
    }

    /// <summary>The sampled path, rebuilt on first use after a change.</summary>
    public VertexPath Path
    {
        get
        {
            if (_vertexPath == null)
            {
                BuildVertexPath();
            }
            return _vertexPath!;
        }
    }

    /// <summary>Whether the curve has a usable shape; an invalid one answers every query with a single point.</summary>
    public bool IsValid
    {
        get
        {
            _ = Path;
            return _valid;
        }
    }

    /// <summary>Drops the curve and builds it again from <see cref="Anchors"/> and <see cref="Handles"/>.</summary>
    public void Rebuild()
    {
        _curveStale = true;
        NotifyPathModified();
    }

    /// <summary>Marks the sampled path out of date and raises <see cref="PathUpdated"/>.</summary>
    public void NotifyPathModified()
    {
        _vertexPath = null;
        PathUpdated?.Invoke();
    }

    protected internal override void Awake() => _ = Path;

    private void Attach(BezierCurve curve)
    {
        if (_curve != null)
        {
            _curve.Modified -= NotifyPathModified;
        }
        _curve = curve;
        _curveStale = false;
        _curve.Modified += NotifyPathModified;
    }

    private BezierCurve BuildCurveFromContent()
    {
        var curve = new BezierCurve(_anchors, ControlMode) { AutoControlLength = AutoControlLength };
        if (ControlMode == ControlMode.Automatic || _anchors.Count < 2)
        {
            return curve;
        }
        int expected = 2 * (_anchors.Count - 1);
        if (_handles.Count != expected)
        {
            Report(false, $"{nameof(Handles)} has {_handles.Count} points where {expected} (two per segment) are needed; the handles are placed automatically.");
            curve.ControlPointMode = ControlMode.Automatic;
            return curve;
        }
        // Free while the handles go in, so each lands exactly where the content put it.
        curve.ControlPointMode = ControlMode.Free;
        for (int s = 0; s < _anchors.Count - 1; s++)
        {
            curve.SetPoint(3 * s + 1, _handles[2 * s]);
            curve.SetPoint(3 * s + 2, _handles[2 * s + 1]);
        }
        curve.ControlPointMode = ControlMode;
        return curve;
    }

    private void BuildVertexPath()
    {
        var curve = Curve;
        string? problem = Validate(curve);
        _valid = problem == null;
        if (_valid)
        {
            _vertexPath = new VertexPath(curve, Spacing, OwnerOrNull?.Transform);
            return;
        }
        Report(true, problem!);
        var single = curve.NumPoints > 0 && IsFinite(curve[0]) ? curve[0] : Vector3.Zero;
        _vertexPath = new VertexPath(new BezierCurve([single]), Spacing, OwnerOrNull?.Transform);
    }

    private static string? Validate(BezierCurve curve)
    {
        if (curve.NumAnchors < 2)
        {
            return $"{nameof(Anchors)} has {curve.NumAnchors} anchor(s); a path needs at least two.";
        }
        for (int a = 0; a < curve.NumAnchors; a++)
        {
            if (!IsFinite(curve.GetAnchor(a)))
            {
                return $"{nameof(Anchors)}[{a}] is not a finite point.";
            }
        }
        for (int i = 0; i < curve.NumPoints; i++)
        {
            if (!IsFinite(curve[i]))
            {
                return $"{nameof(Handles)}: the handle at point {i} is not a finite point.";
            }
        }
        for (int a = 0; a < curve.NumAnchors - 1; a++)
        {
            if (Vector3.Distance(curve.GetAnchor(a), curve.GetAnchor(a + 1)) < MinSegmentLength)
            {
                return $"{nameof(Anchors)}[{a}] and {nameof(Anchors)}[{a + 1}] coincide at {curve.GetAnchor(a)}: the segment between them has no length.";
            }
        }
        return null;
    }

    private void Report(bool error, string problem)
    {
        var owner = OwnerOrNull;
        if (owner == null)
        {
            return;
        }
        string message = $"{owner.Transform.Path} ({nameof(BezierPath)}): {problem}";
        if (error)
        {
            owner.Runtime.Log.Error(message);
        }
        else
        {
            owner.Runtime.Log.Warning(message);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
