using System.Numerics;

namespace Kestle.Engine.Paths;

/// <summary>
/// A bounding-box hierarchy over the segments of a polyline, split by index so each node covers a run
/// of consecutive segments. The nearest-segment search descends the nearer child first and skips every
/// box farther than the best hit so far, so a point near the path visits O(log n) nodes.
/// </summary>
internal sealed class SegmentTree
{
    private const int LeafSegments = 4;
    private const int MaxDepth = 64;

    private readonly Vector3[] _points;
    private readonly Vector3[] _min;
    private readonly Vector3[] _max;
    private readonly int[] _first;
    private readonly int[] _end;
    private readonly int[] _right;
    private int _count;

    public SegmentTree(Vector3[] points)
    {
        _points = points;
        int segments = Math.Max(1, points.Length - 1);
        // Every leaf holds at least one segment, so a binary tree needs fewer than two nodes per segment.
        int capacity = 2 * segments;
        _min = new Vector3[capacity];
        _max = new Vector3[capacity];
        _first = new int[capacity];
        _end = new int[capacity];
        _right = new int[capacity];
        if (points.Length >= 2)
        {
            Build(0, points.Length - 1);
        }
    }

    /// <summary>The segment nearest to <paramref name="q"/> and the fraction along it of the nearest point.</summary>
    public (int Segment, float Fraction) Nearest(Vector3 q)
    {
        if (_count == 0)
        {
            return (0, 0f);
        }
        Span<int> stack = stackalloc int[MaxDepth * 2];
        int top = 0;
        stack[top++] = 0;
        float best = float.PositiveInfinity;
        int bestSegment = 0;
        float bestFraction = 0f;
        while (top > 0)
        {
            int node = stack[--top];
            if (BoxDistanceSquared(node, q) >= best)
            {
                continue;
            }
            int right = _right[node];
            if (right < 0)
            {
                for (int s = _first[node]; s < _end[node]; s++)
                {
                    float f = FractionOnSegment(s, q);
                    float d = Vector3.DistanceSquared(q, Vector3.Lerp(_points[s], _points[s + 1], f));
                    if (d < best)
                    {
                        best = d;
                        bestSegment = s;
                        bestFraction = f;
                    }
                }
                continue;
            }
            int left = node + 1;
            float dl = BoxDistanceSquared(left, q);
            float dr = BoxDistanceSquared(right, q);
            // Push the farther child first so the nearer is searched first and tightens the bound.
            if (dl <= dr)
            {
                stack[top++] = right;
                stack[top++] = left;
            }
            else
            {
                stack[top++] = left;
                stack[top++] = right;
            }
        }
        return (bestSegment, bestFraction);
    }

    private float FractionOnSegment(int s, Vector3 q)
    {
        var a = _points[s];
        var ab = _points[s + 1] - a;
        float lengthSquared = ab.LengthSquared();
        return lengthSquared <= 0f ? 0f : Math.Clamp(Vector3.Dot(q - a, ab) / lengthSquared, 0f, 1f);
    }

    private float BoxDistanceSquared(int node, Vector3 q)
    {
        var d = Vector3.Max(Vector3.Zero, Vector3.Max(_min[node] - q, q - _max[node]));
        return d.LengthSquared();
    }

    private int Build(int first, int end)
    {
        int node = _count++;
        _first[node] = first;
        _end[node] = end;
        var min = _points[first];
        var max = min;
        for (int i = first + 1; i <= end; i++)
        {
            min = Vector3.Min(min, _points[i]);
            max = Vector3.Max(max, _points[i]);
        }
        _min[node] = min;
        _max[node] = max;
        if (end - first <= LeafSegments)
        {
            _right[node] = -1;
            return node;
        }
        int mid = (first + end) / 2;
        Build(first, mid);
        _right[node] = Build(mid, end);
        return node;
    }
}
