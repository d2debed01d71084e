using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Paths;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game;
using Kestle.Kit.Components;
using Kestle.Kit.SplineMovement;

namespace Kestle.App;

/// <summary>
/// The built-in player's eyes: it reads the level's own objects (numbered cubes, obstacles, gates,
/// coins), places each on the road by its distance along it and its sideways offset, and picks the
/// offset to run at: take the cubes of the player's value, keep clear of obstacles and of other cubes,
/// pass the better gate, and pick up coins on the way. Moving hazards it reads through their forecast:
/// it keeps out of the spans they will fill when it gets to them. Where the road splits into lanes it
/// reads each lane in its own right and heads for the lane whose things are worth the most. Once its
/// lists have grown to a level's size, it allocates nothing.
/// </summary>
internal sealed class RoadReader(Runtime runtime)
{
    private const float Lookahead = 34f;
    private const float PlayerRadius = 0.5f;
    private const float Margin = 0.35f;
    private const float Step = 0.2f;
    private const int GatherFrames = 30;
    private const int LooseFrames = 6;
    private const float HazardHorizon = 1.6f;
    private const float HazardPenalty = 50f;
    private const float PlayerHeight = 2.1f;
    private const float LaneWeight = 0.3f;
    private const float ForkWarning = 8f;
    private const float ForkPenalty = 30f;

    private enum Kind
    {
        Obstacle,
        Cube,
        Gate,
        Coin,
    }

    private struct Thing
    {
        public Kind Kind;
        public Component Source;
        public int Spline;
        public float Distance;
        public float Offset;
        public float HalfWidth;
    }

    private readonly List<Spline> _splines = [];
    private readonly List<float> _starts = [];
    // How far each spline's middle stands across from the road's own (a lane's shift; 0 on the road).
    private readonly List<float> _shifts = [];
    private readonly List<Thing> _things = [];
    private readonly List<Obstacle> _obstacles = [];
    private readonly List<PickableCash> _coins = [];
    private readonly HazardForecast _hazards = new();
    private readonly List<HazardForecast.Block> _blocks = new(64);
    private Scene? _scene;
    private int _frames;
    private float _target;

    /// <summary>The road's length, 0 before a level is read.</summary>
    public float Length { get; private set; }

    /// <summary>The offset chosen last.</summary>
    public float Target => _target;

    /// <summary>Reads the loaded level's road and objects again when the scene changed.</summary>
    public void Read(Scene scene)
    {
        if (scene == _scene)
        {
            return;
        }
        _scene = scene;
        _splines.Clear();
        _starts.Clear();
        _shifts.Clear();
        Length = 0f;
        _target = 0f;
        _frames = 0;
        var controller = runtime.Scenes.FindFirst<SplinesController>();
        if (controller != null)
        {
            controller.Owner.GetComponentsInChildren(_splines, includeInactive: false);
            _splines.RemoveAll(static s => s.Path == null);
        }
        for (int i = 0; i < _splines.Count; i++)
        {
            var path = _splines[i].Path!.Path;
            var begin = path.GetPointAtDistance(0f, EndOfPathInstruction.Stop);
            if (_splines[i].UseInCalculation)
            {
                _starts.Add(Length);
                Length += path.Length;
            }
            else
            {
                // A lane that does not count runs beside one that does: it starts where that one does.
                _starts.Add(Locate(begin, _splines[i], out float d, out _, out _) ? d : Length);
            }
            _shifts.Add(Shift(i, begin));
        }
        _hazards.Collect(scene);
        Gather(scene);
    }

    /// <summary>Where the player is along the road: the distance before its spline plus its distance on it.</summary>
    public float DistanceOf(SplineFollower follower)
    {
        int index = follower.Spline == null ? -1 : _splines.IndexOf(follower.Spline);
        return (index >= 0 ? _starts[index] : 0f) + follower.SplineDistance;
    }

    /// <summary>
    /// The offset to steer to now, for a player whose follower is <paramref name="follower"/>, with value
    /// <paramref name="value"/> (rank <paramref name="rank"/>), running at <paramref name="speed"/>.
    /// </summary>
    public float Choose(SplineFollower follower, int value, int rank, float bound, float speed)
    {
        int current = follower.Spline == null ? -1 : _splines.IndexOf(follower.Spline);
        float distance = DistanceOf(follower);
        float offset = follower.SplineOffset;
        ForecastHazards(current, follower.SplineDistance, speed);
        _frames++;
        if (_frames % GatherFrames == 0 && _scene != null)
        {
            Gather(_scene);
        }
        else if (_frames % LooseFrames == 0)
        {
            FollowLooseCubes();
        }
        float best = _target;
        float bestScore = Score(_target, current, distance, offset, value, rank, bound) + 1f;
        for (float c = -bound; c <= bound + 1e-3f; c += Step)
        {
            float score = Score(c, current, distance, offset, value, rank, bound);
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        _target = best;
        return best;
    }

    private float Score(float c, int current, float distance, float offset, int value, int rank, float bound)
    {
        float score = -0.4f * MathF.Abs(c - offset) - 2f * MathF.Max(0f, MathF.Abs(c) - (bound - 0.3f));
        float shift = current >= 0 ? _shifts[current] : 0f;
        score += Forks(c, current, distance, shift, value, rank);
        foreach (var thing in _things)
        {
            float ahead = thing.Distance - distance;
            if (ahead < -0.8f || ahead > Lookahead || !Reachable(current, thing.Spline) || !Live(thing.Source))
            {
                continue;
            }
            float worth = Worth(thing, value, rank);
            // Where the thing stands across the spline the player is on.
            float across = thing.Offset + _shifts[thing.Spline] - shift;
            // Sure to touch what is worth having, sure to miss the rest.
            float reach = thing.HalfWidth + PlayerRadius + (worth > 0f ? -Margin : Margin);
            if (MathF.Abs(c - across) >= reach)
            {
                continue;
            }
            float weight = 1f / (1f + MathF.Max(0f, ahead) / 8f);
            score += weight * worth;
        }
        foreach (var block in _blocks)
        {
            if (c + PlayerRadius + Margin > block.Left && c - PlayerRadius - Margin < block.Right)
            {
                // What is about to be there counts most; what comes later leaves time to pick a side.
                score -= HazardPenalty * (1f - block.Time / HazardHorizon);
            }
        }
        return score;
    }

    /// <summary>
    /// The worth of heading into each lane that forks off ahead: for an offset in a lane's mouth, what the
    /// whole lane holds (its gates in full, what can be dodged a little), and a penalty on the line
    /// between two lanes' mouths, where the runner would not know which it takes.
    /// </summary>
    private float Forks(float c, int current, float distance, float shift, int value, int rank)
    {
        float score = 0f;
        if (shift != 0f)
        {
            return score;
        }
        for (int j = 0; j < _splines.Count; j++)
        {
            float ahead = _starts[j] - distance;
            if (j == current || _shifts[j] == 0f || ahead < 0f || ahead > Lookahead || !Reachable(current, j))
            {
                continue;
            }
            // The lane's mouth reaches from its middle to the road's edge on one side and to the next lane's mouth on the other.
            float mouth = _shifts[j];
            float half = MathF.Abs(mouth);
            if (MathF.Abs(c - mouth) < half)
            {
                score += LaneWeight * LaneWorth(j, value, rank);
            }
            if (ahead < ForkWarning && MathF.Abs(c) < 0.6f)
            {
                score -= ForkPenalty;
            }
        }
        return score;
    }

    /// <summary>What lane <paramref name="lane"/> holds for a player of this value: gates count in full, what can be stepped round only a little.</summary>
    private float LaneWorth(int lane, int value, int rank)
    {
        float worth = 0f;
        foreach (var thing in _things)
        {
            if (thing.Spline == lane && Live(thing.Source))
            {
                float w = Worth(thing, value, rank);
                worth += thing.Kind == Kind.Gate || w > 0f ? w : 0.2f * w;
            }
        }
        return worth;
    }

    /// <summary>Whether a player on spline <paramref name="current"/> can still reach spline <paramref name="other"/>: it is the same, or starts where the current one ends or later.</summary>
    private bool Reachable(int current, int other) =>
        current < 0 || other == current || _starts[other] >= _starts[current] + _splines[current].Path!.Path.Length - 1f;

    /// <summary>The spans across the road that moving hazards will fill when the player gets to them, measured from the middle of the player's spline.</summary>
    private void ForecastHazards(int current, float d, float speed)
    {
        _blocks.Clear();
        if (_hazards.Count == 0 || current < 0)
        {
            return;
        }
        var path = _splines[current].Path!.Path;
        var middle = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
        var forward = path.GetDirectionAtDistance(d, EndOfPathInstruction.Stop);
        _hazards.Forecast(middle, forward, speed, HazardHorizon, PlayerHeight, _blocks);
    }

    private static float Worth(in Thing thing, int value, int rank) => thing.Kind switch
    {
        Kind.Obstacle => -100f,
        Kind.Cube => ((ObstacleCube2048)thing.Source).Value == value ? 40f : -10f,
        Kind.Gate => rank + ((ObstacleMultiplier)thing.Source).SignedMultiplier <= 0 ? -1000f : 25f * ((ObstacleMultiplier)thing.Source).SignedMultiplier,
        _ => 4f,
    };

    private static bool Live(Component c) => !c.IsDestroyed && c.Owner.ActiveInHierarchy && c is not Obstacle { Consumed: true } && c is not PickableBase { Taken: true };

    private void Gather(Scene scene)
    {
        _things.Clear();
        _obstacles.Clear();
        scene.FindAll(_obstacles, includeInactive: false);
        foreach (var obstacle in _obstacles)
        {
            // A moving hazard is read through its forecast, not where it happened to stand.
            if (obstacle.Consumed || _hazards.Moves(obstacle.Transform))
            {
                continue;
            }
            var (kind, half) = obstacle switch
            {
                ObstacleCube2048 => (Kind.Cube, 0.75f),
                ObstacleMultiplier => (Kind.Gate, 1.4f),
                _ => (Kind.Obstacle, Reach(obstacle)),
            };
            Add(kind, obstacle, half);
        }
        _coins.Clear();
        scene.FindAll(_coins, includeInactive: false);
        foreach (var coin in _coins)
        {
            if (!coin.Taken)
            {
                Add(Kind.Coin, coin, 0.55f);
            }
        }
    }

    /// <summary>How far to each side a plain obstacle stands; one that spins sweeps a circle as wide as its longest side.</summary>
    private static float Reach(Obstacle obstacle) =>
        obstacle.GetComponent<TransformRotator>() != null && obstacle.GetComponent<BoxCollider>() is { } box
            ? MathF.Max(0.65f, 0.5f * MathF.Max(box.Size.X, box.Size.Z) + 0.1f)
            : 0.65f;

    /// <summary>Cubes set loose move: place them again.</summary>
    private void FollowLooseCubes()
    {
        var things = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_things);
        for (int i = 0; i < things.Length; i++)
        {
            ref var thing = ref things[i];
            if (thing.Source is ObstacleCube2048 { Loose: true, IsDestroyed: false } cube && Locate(cube.Transform.Position, null, out float d, out float o, out int spline))
            {
                thing.Spline = spline;
                thing.Distance = d;
                thing.Offset = o;
            }
        }
    }

    private void Add(Kind kind, Component source, float halfWidth)
    {
        if (Locate(source.Transform.Position, null, out float distance, out float offset, out int spline))
        {
            _things.Add(new Thing { Kind = kind, Source = source, Spline = spline, Distance = distance, Offset = offset, HalfWidth = halfWidth });
        }
    }

    /// <summary>How far spline <paramref name="index"/>, beginning at <paramref name="begin"/>, stands across from the road's middle: the shift of the spline it carries on from, plus its own sideways step from that one's end.</summary>
    private float Shift(int index, Vector3 begin)
    {
        float best = float.MaxValue;
        float shift = 0f;
        for (int i = 0; i < index; i++)
        {
            var path = _splines[i].Path!.Path;
            var end = path.GetPointAtDistance(path.Length, EndOfPathInstruction.Stop);
            var flat = new Vector3(begin.X - end.X, 0f, begin.Z - end.Z);
            float gap = flat.LengthSquared();
            if (gap < best)
            {
                best = gap;
                shift = _shifts[i] + Vector3.Dot(path.GetNormalAtDistance(path.Length, EndOfPathInstruction.Stop), flat);
            }
        }
        return best < 64f ? shift : 0f;
    }

    /// <summary>A point's distance along the road and sideways offset, from the spline whose path passes nearest (other than <paramref name="skip"/>).</summary>
    private bool Locate(Vector3 world, Spline? skip, out float distance, out float offset, out int spline)
    {
        distance = 0f;
        offset = 0f;
        spline = -1;
        float nearest = float.MaxValue;
        for (int i = 0; i < _splines.Count && i < _starts.Count; i++)
        {
            if (_splines[i] == skip)
            {
                continue;
            }
            var path = _splines[i].Path!.Path;
            float d = path.GetClosestDistanceAlongPath(world);
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            var flat = new Vector3(world.X - p.X, 0f, world.Z - p.Z);
            float gap = flat.LengthSquared();
            if (gap < nearest)
            {
                nearest = gap;
                spline = i;
                distance = _starts[i] + d;
                offset = Vector3.Dot(path.GetNormalAtDistance(d, EndOfPathInstruction.Stop), flat);
            }
        }
        return nearest < 64f;
    }
}
