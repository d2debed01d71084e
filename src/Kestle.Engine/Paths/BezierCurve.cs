using System.Numerics;

namespace Kestle.Engine.Paths;

/// <summary>
/// An open chain of cubic Bezier segments in the local space of its path object. Points are stored
/// anchor, handle, handle, anchor, …: anchor i is point 3i, its incoming handle 3i − 1 and its
/// outgoing handle 3i + 1.
/// </summary>
public sealed class BezierCurve
{
    public const float DefaultAutoControlLength = 0.3f;

    private readonly List<Vector3> _points = [];
    private ControlMode _controlMode;
    private float _autoControlLength = DefaultAutoControlLength;

    /// <summary>A curve through <paramref name="anchors"/> with its handles placed automatically.</summary>
    public BezierCurve(IReadOnlyList<Vector3> anchors, ControlMode controlMode = ControlMode.Automatic)
    {
        _controlMode = controlMode;
        for (int i = 0; i < anchors.Count; i++)
        {
            if (i > 0)
            {
                _points.Add(anchors[i]);
                _points.Add(anchors[i]);
            }
            _points.Add(anchors[i]);
        }
        PlaceAllHandles();
    }

    /// <summary>Raised after every change of a point or a setting.</summary>
    public event Action? Modified;

    public int NumPoints => _points.Count;

    public int NumAnchors => (_points.Count + 2) / 3;

    public int NumSegments => Math.Max(0, NumAnchors - 1);

    public Vector3 this[int index] => _points[index];

    public ControlMode ControlPointMode
    {
        get => _controlMode;
        set
        {
            _controlMode = value;
            if (value == ControlMode.Automatic)
            {
                PlaceAllHandles();
            }
            Modified?.Invoke();
        }
    }

    /// <summary>Length of an automatic handle as a fraction of the distance to the neighbouring anchor.</summary>
    public float AutoControlLength
    {
        get => _autoControlLength;
        set
        {
            _autoControlLength = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultAutoControlLength;
            if (_controlMode == ControlMode.Automatic)
            {
                PlaceAllHandles();
            }
            Modified?.Invoke();
        }
    }

    public Vector3 GetAnchor(int anchorIndex) => _points[anchorIndex * 3];

    /// <summary>The four control points of segment <paramref name="segment"/>.</summary>
    public (Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3) GetSegment(int segment)
    {
        int i = segment * 3;
        return (_points[i], _points[i + 1], _points[i + 2], _points[i + 3]);
    }

    /// <summary>
    /// Moves point <paramref name="index"/>. An anchor carries its handles along (and, in automatic
    /// mode, re-places its own and its neighbours' handles); a handle moved in aligned or mirrored mode
    /// turns its partner across the anchor.
    /// </summary>
    public void SetPoint(int index, Vector3 position)
    {
        if (index % 3 == 0)
        {
            var delta = position - _points[index];
            _points[index] = position;
            if (_controlMode == ControlMode.Automatic)
            {
                PlaceAllHandles();
            }
            else
            {
                if (index > 0)
                {
                    _points[index - 1] += delta;
                }
                if (index + 1 < _points.Count)
                {
                    _points[index + 1] += delta;
                }
            }
        }
        else
        {
            _points[index] = position;
            KeepPartnerInLine(index);
        }
        Modified?.Invoke();
    }

    private void KeepPartnerInLine(int handle)
    {
        if (_controlMode is not (ControlMode.Aligned or ControlMode.Mirrored))
        {
            return;
        }
        bool outgoing = handle % 3 == 1;
        int anchor = outgoing ? handle - 1 : handle + 1;
        int partner = outgoing ? anchor - 1 : anchor + 1;
        if (partner < 0 || partner >= _points.Count)
        {
            return;
        }
        var a = _points[anchor];
        var away = a - _points[handle];
        float awayLength = away.Length();
        if (awayLength < 1e-6f)
        {
            return;
        }
        float length = _controlMode == ControlMode.Mirrored ? awayLength : (_points[partner] - a).Length();
        _points[partner] = a + away / awayLength * length;
    }

    private void PlaceAllHandles()
    {
        int anchors = NumAnchors;
        if (anchors < 2)
        {
            return;
        }
        float k = _autoControlLength;
        for (int i = 0; i < anchors; i++)
        {
            var a = _points[i * 3];
            var prev = i > 0 ? _points[(i - 1) * 3] : a;
            var next = i < anchors - 1 ? _points[(i + 1) * 3] : a;
            // The tangent is the bisector of the directions to the two neighbours (at an end, the direction to the one).
            var toPrev = Unit(prev - a);
            var toNext = Unit(next - a);
            var tangent = Unit(toNext - toPrev);
            if (tangent == Vector3.Zero)
            {
                tangent = toNext != Vector3.Zero ? toNext : -toPrev;
            }
            if (i > 0)
            {
                _points[i * 3 - 1] = a - tangent * (prev - a).Length() * k;
            }
            if (i < anchors - 1)
            {
                _points[i * 3 + 1] = a + tangent * (next - a).Length() * k;
            }
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l < 1e-9f ? Vector3.Zero : v / l;
    }
}
