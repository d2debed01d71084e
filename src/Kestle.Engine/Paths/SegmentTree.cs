using System.Numerics;

namespace Kestle.Engine.Paths;

/// <summary>
/// A hierarchy over the segments of a polyline, split by index so each node covers a run of
/// consecutive samples. A node is bounded by a capsule: the chord from its first to its last sample,
/// widened by the farthest any of its samples strays from that chord. A smooth run strays from its
/// chord with the square of its length, so the bound tightens fast going down, and the nearest-segment
/// search (nearer child first, farther capsules skipped) visits O(log n) nodes for a point near the path.
/// </summary>
internal sealed class SegmentTree
{
    private const int LeafSegments = 4;
    private const int MaxDepth = 64;

    /// <summary>A node's capsule, its run of samples, and its right child (−1 for a leaf; the left child follows it).</summary>
    private struct Node
    {
        public Vector3 ChordStart;
        public Vector3 ChordEnd;
        public float Stray;
        public int First;
        public int End;
        public int Right;
    }

    private readonly Vector3[] _points;
    private readonly Node[] _nodes;
    private int _count;

    public SegmentTree(Vector3[] points)
    {
        _points = points;
        // Every leaf holds at least one segment, so a binary tree needs fewer than two nodes per segment.
        _nodes = new Node[2 * Math.Max(1, points.Length - 1)];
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
        Span<float> stackBound = stackalloc float[MaxDepth * 2];
        stack[0] = 0;
        stackBound[0] = 0f;
        int top = 1;
        float best = float.PositiveInfinity;
        int bestSegment = 0;
        float bestFraction = 0f;
        var nodes = _nodes;
        while (top > 0)
        {
            top--;
            if (stackBound[top] >= best)
            {
                continue;
            }
            int index = stack[top];
            ref readonly var node = ref nodes[index];
            if (node.Right < 0)
            {
                for (int s = node.First; s < node.End; s++)
                {
                    float f = FractionOnSegment(_points[s], _points[s + 1], q);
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
            int left = index + 1;
            int right = node.Right;
            float bl = BoundSquared(nodes[left], q);
            float br = BoundSquared(nodes[right], q);
            // Push the farther child first so the nearer is searched first and tightens the bound.
            bool leftNearer = bl <= br;
            stack[top] = leftNearer ? right : left;
            stackBound[top] = leftNearer ? br : bl;
            top++;
            stack[top] = leftNearer ? left : right;
            stackBound[top] = leftNearer ? bl : br;
            top++;
        }
        return (bestSegment, bestFraction);
    }

    private static float FractionOnSegment(Vector3 a, Vector3 b, Vector3 q)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        return lengthSquared <= 0f ? 0f : Math.Clamp(Vector3.Dot(q - a, ab) / lengthSquared, 0f, 1f);
    }

    private static float DistanceToSegment(Vector3 a, Vector3 b, Vector3 q) =>
        Vector3.Distance(q, Vector3.Lerp(a, b, FractionOnSegment(a, b, q)));

    /// <summary>The squared distance below which nothing in the node can lie: to its chord, less its stray.</summary>
    private static float BoundSquared(in Node node, Vector3 q)
    {
        float d = DistanceToSegment(node.ChordStart, node.ChordEnd, q) - node.Stray;
        return d > 0f ? d * d : 0f;
    }

    private int Build(int first, int end)
    {
        int index = _count++;
        var a = _points[first];
        var b = _points[end];
        float stray = 0f;
        for (int i = first + 1; i < end; i++)
        {
            stray = MathF.Max(stray, DistanceToSegment(a, b, _points[i]));
        }
        // A little slack so rounding never lets the bound cut into a node.
        _nodes[index] = new Node { ChordStart = a, ChordEnd = b, Stray = stray * 1.0001f + 1e-6f, First = first, End = end, Right = -1 };
        if (end - first > LeafSegments)
        {
            int mid = (first + end) / 2;
            Build(first, mid);
            _nodes[index].Right = Build(mid, end);
        }
        return index;
    }
}
