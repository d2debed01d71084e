/*
 * Holds one animated property's keys in parallel arrays and computes its value at a given time.
 * The constructor copies the keys and decides which segments are curved; Sample then finds the
 * segment by binary search and interpolates by Hermite curve or eased line. The arrays are not
 * written after construction.
 */
using System.Numerics;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Animation;

/// <summary>A track checked and laid out in arrays for sampling: keys in rising time, each segment straight, eased or curved.</summary>
internal sealed class ClipTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _values;
    private readonly Ease[] _eases;
    private readonly Vector3[] _outSlopes;
    private readonly Vector3[] _inSlopes;
    private readonly bool[] _curved;

    /// <summary>
    /// Expects at least one key, already sorted by time; neither is checked here.
    /// </summary>
    public ClipTrack(string path, TrackProperty property, List<AnimationKey> keys)
    {
        Path = path;
        Property = property;
        int n = keys.Count;
        _times = new float[n];
        _values = new Vector3[n];
        _eases = new Ease[n];
        _outSlopes = new Vector3[n];
        _inSlopes = new Vector3[n];
        _curved = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            _times[i] = k.Time;
            _values[i] = k.Value;
            _eases[i] = k.Ease == Ease.Unset ? Ease.Linear : k.Ease;
            _outSlopes[i] = k.OutTangent ?? Vector3.Zero;
            _inSlopes[i] = k.InTangent ?? Vector3.Zero;
        }
        for (int i = 0; i + 1 < n; i++)
        {
            // A tangent at either end makes the segment curved, and its ease is then ignored. A
            // missing tangent counts as a flat slope of zero.
            _curved[i] = keys[i].OutTangent.HasValue || keys[i + 1].InTangent.HasValue;
        }
    }

    public string Path { get; }

    public TrackProperty Property { get; }

    public float LastTime => _times[^1];

    /// <summary>The value at <paramref name="time"/> seconds, held at the first and last keys beyond the ends.</summary>
    public Vector3 Sample(float time)
    {
        var times = _times;
        if (times.Length == 1 || time <= times[0])
        {
            return _values[0];
        }
        int last = times.Length - 1;
        if (time >= times[last])
        {
            return _values[last];
        }
        int i = Segment(time);
        float span = times[i + 1] - times[i];
        if (span <= 0f)
        {
            return _values[i + 1];
        }
        float u = (time - times[i]) / span;
        if (_curved[i])
        {
            // Slopes are per second, while the curve runs over u from 0 to 1, hence the scaling by
            // span: 2 per second over 0.5 s becomes 1.
            return Hermite(_values[i], _outSlopes[i] * span, _values[i + 1], _inSlopes[i + 1] * span, u);
        }
        return Vector3.Lerp(_values[i], _values[i + 1], Easing.Evaluate(_eases[i], u));
    }

    /// <summary>The index of the key that starts the segment holding <paramref name="time"/> (inside the keys' range).</summary>
    private int Segment(float time)
    {
        int lo = 0;
        int hi = _times.Length - 1;
        // Keeps _times[lo] <= time < _times[hi]. Of keys sharing a time the last wins: for 0, 1,
        // 1, 3 at time 1 the result is 2, so the value steps there.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    /// <summary>
    /// Passes through p0 at u = 0 and p1 at u = 1; halfway the weights are 0.5, 0.125, 0.5 and
    /// -0.125.
    /// </summary>
    private static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float u)
    {
        float u2 = u * u;
        float u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return p0 * h00 + m0 * h10 + p1 * h01 + m1 * h11;
    }
}
