using System.Numerics;

namespace Kestle.LevelMaker;

/// <summary>
/// Lays the road out from its description. The road starts at the origin heading +z (where the rig's
/// runway meets it) and runs through the anchors; a break starts a new spline at the last anchor, a
/// split runs straight on in two lanes side by side that bow apart and meet again. Handles are placed
/// over the whole chain at once, so the road turns smoothly across the joins of its splines.
/// </summary>
internal sealed class RoadLayout
{
    public const float HalfWidth = 3.6f;

    /// <summary>Half-width of a lane, and the distance of its middle from the road's.</summary>
    public const float LaneHalfWidth = 1.45f;
    public const float LaneShift = 2.15f;

    /// <summary>How far a lane's runner may stray from the lane's middle.</summary>
    public const float LaneClamp = 1.0f;

    private const float HandleLength = 0.33f;

    private RoadLayout(List<RoadSpline> splines)
    {
        Splines = splines;
        float start = 0f;
        foreach (var spline in splines)
        {
            if (spline.Lane != null && !spline.Counted)
            {
                // The uncounted lane runs beside the counted one and starts where it does.
                spline.Start = splines.First(s => s.Lane == Sibling(spline.Lane)).Start;
                continue;
            }
            spline.Start = start;
            start += spline.Length;
        }
        Length = start;
    }

    public List<RoadSpline> Splines { get; }

    /// <summary>The length of the counted splines: the road's length as the game counts it.</summary>
    public float Length { get; }

    public RoadSpline Last => Splines[^1];

    public static RoadLayout Build(LevelSource source)
    {
        var chain = new List<Vector3> { Vector3.Zero };
        var forced = new Dictionary<int, Vector3> { [0] = Vector3.UnitZ };
        var trunks = new List<List<int>>();
        var splits = new List<(LevelSource.Split Split, int From, int To)>();
        var current = new List<int> { 0 };
        // Pieces in road order: a trunk spline (index into trunks) or a split (index into splits, negated less one).
        var order = new List<int>();
        void Close(int line)
        {
            if (current.Count < 2)
            {
                throw new SourceError(source.File, line, "a spline needs at least one anchor after its start");
            }
            trunks.Add(current);
            order.Add(trunks.Count - 1);
            current = [current[^1]];
        }
        foreach (var token in source.Road)
        {
            switch (token)
            {
                case LevelSource.Anchor a:
                    if (Vector3.DistanceSquared(a.Point, chain[^1]) < 1f)
                    {
                        throw new SourceError(source.File, a.Line, $"anchor {a.Point} stands on the one before it");
                    }
                    chain.Add(a.Point);
                    current.Add(chain.Count - 1);
                    break;
                case LevelSource.Break b when current.Count >= 2:
                    Close(b.Line);
                    break;
                case LevelSource.Break:
                    // Beside a split a break changes nothing: the lanes already end and begin splines.
                    break;
                case LevelSource.Split s:
                    if (current.Count >= 2)
                    {
                        Close(s.Line);
                    }
                    int from = chain.Count - 1;
                    var dir = from == 0 ? Vector3.UnitZ : Vector3.Normalize(chain[from] - chain[from - 1]);
                    chain.Add(chain[from] + dir * s.Length);
                    forced[from] = dir;
                    forced[chain.Count - 1] = dir;
                    splits.Add((s, from, chain.Count - 1));
                    order.Add(-splits.Count);
                    current = [chain.Count - 1];
                    break;
            }
        }
        if (current.Count >= 2)
        {
            trunks.Add(current);
            order.Add(trunks.Count - 1);
        }
        if (order[^1] < 0)
        {
            throw new SourceError(source.File, source.Road[^1].Line, "the road ends in a split: give it a stretch to the finish");
        }
        if (trunks.Count == 0)
        {
            throw new SourceError(source.File, source.Road[0].Line, "the road has no spline of its own");
        }

        var tangents = new Vector3[chain.Count];
        for (int i = 0; i < chain.Count; i++)
        {
            tangents[i] = forced.TryGetValue(i, out var t) ? t : Bisector(chain, i);
        }

        var splines = new List<RoadSpline>();
        var names = new HashSet<string>();
        foreach (int piece in order)
        {
            if (piece >= 0)
            {
                var indices = trunks[piece];
                splines.Add(Make($"Spline{splines.Count + 1}", [.. indices.Select(i => chain[i])], [.. indices.Select(i => tangents[i])]));
                continue;
            }
            var (split, a, b) = splits[-piece - 1];
            if (!names.Add(split.Name))
            {
                throw new SourceError(source.File, split.Line, $"two splits are named {split.Name}");
            }
            var dir = tangents[a];
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            foreach (int side in new[] { -1, 1 })
            {
                Vector3[] anchors =
                [
                    chain[a] + across * (side * LaneShift),
                    (chain[a] + chain[b]) * 0.5f + across * (side * (LaneShift + split.Bow)),
                    chain[b] + across * (side * LaneShift),
                ];
                var lane = Make($"Spline{splines.Count + 1}", anchors, [dir, dir, dir], side < 0 ? split.Name + "-" : split.Name + "+", side < 0);
                splines.Add(lane);
            }
        }
        return new RoadLayout(splines);
    }

    /// <summary>The spline and the distance along it of a placement: along the whole road, or along a lane.</summary>
    public (RoadSpline Spline, float Distance) Locate(LevelSource source, LevelSource.Placement at)
    {
        if (at.Lane != null)
        {
            var lane = Splines.FirstOrDefault(s => s.Lane == at.Lane)
                ?? throw new SourceError(source.File, at.Line, $"there is no lane {at.Lane}");
            if (at.Distance > lane.Length)
            {
                throw new SourceError(source.File, at.Line, $"lane {at.Lane} is only {lane.Length:0} long");
            }
            return (lane, at.Distance);
        }
        foreach (var spline in Splines)
        {
            if (spline.Counted && at.Distance >= spline.Start && at.Distance <= spline.Start + spline.Length)
            {
                if (spline.Lane != null)
                {
                    string name = spline.Lane[..^1];
                    throw new SourceError(source.File, at.Line, $"{at.Distance} is inside split {name}: place it on {name}- or {name}+");
                }
                return (spline, at.Distance - spline.Start);
            }
        }
        throw new SourceError(source.File, at.Line, $"{at.Distance} is past the road's end ({Length:0})");
    }

    private static string Sibling(string lane) => lane[..^1] + (lane[^1] == '-' ? "+" : "-");

    private static RoadSpline Make(string name, Vector3[] anchors, Vector3[] tangents, string? lane = null, bool counted = true)
    {
        anchors = [.. anchors.Select(Round)];
        var handles = new Vector3[2 * (anchors.Length - 1)];
        for (int s = 0; s < anchors.Length - 1; s++)
        {
            float reach = Vector3.Distance(anchors[s], anchors[s + 1]) * HandleLength;
            handles[2 * s] = Round(anchors[s] + tangents[s] * reach);
            handles[2 * s + 1] = Round(anchors[s + 1] - tangents[s + 1] * reach);
        }
        return new RoadSpline(name, anchors, handles)
        {
            Lane = lane,
            Counted = counted,
            HalfWidth = lane == null ? HalfWidth : LaneHalfWidth,
        };
    }

    /// <summary>The direction between the neighbours' directions, as the path's automatic handles take it.</summary>
    private static Vector3 Bisector(List<Vector3> chain, int i)
    {
        var a = chain[i];
        var toPrev = i > 0 ? Vector3.Normalize(chain[i - 1] - a) : Vector3.Zero;
        var toNext = i < chain.Count - 1 ? Vector3.Normalize(chain[i + 1] - a) : Vector3.Zero;
        var t = toNext - toPrev;
        return t.LengthSquared() < 1e-9f ? (toNext != Vector3.Zero ? toNext : -toPrev) : Vector3.Normalize(t);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
