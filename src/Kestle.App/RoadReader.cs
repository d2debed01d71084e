using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Paths;
using Kestle.Engine.Scenes;
using Kestle.Game;
using Kestle.Kit.SplineMovement;

namespace Kestle.App;

/// <summary>
/// The built-in player's eyes: it reads the level's own objects (numbered cubes, obstacles, gates,
/// coins), places each on the road by its distance along it and its sideways offset, and picks the
/// offset to run at: take the cubes of the player's value, keep clear of obstacles and of other cubes,
/// pass the better gate, and pick up coins on the way. Moving hazards it reads through their forecast:
/// it keeps out of the spans they will fill when it gets to them. Once its lists have grown to a level's
/// size, it allocates nothing.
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
        public float Distance;
        public float Offset;
        public float HalfWidth;
    }

    private readonly List<Spline> _splines = [];
    private readonly List<float> _starts = [];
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
        Length = 0f;
        _target = 0f;
        _frames = 0;
        var controller = runtime.Scenes.FindFirst<SplinesController>();
        if (controller != null)
        {
            controller.Owner.GetComponentsInChildren(_splines, includeInactive: false);
            _splines.RemoveAll(static s => !s.UseInCalculation || s.Path == null);
        }
        foreach (var spline in _splines)
        {
            _starts.Add(Length);
            Length += spline.Path!.Path.Length;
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
    /// The offset to steer to now, for a player <paramref name="distance"/> along the road at <paramref name="offset"/>
    /// with value <paramref name="value"/> (rank <paramref name="rank"/>), running at <paramref name="speed"/>.
    /// </summary>
    public float Choose(float distance, float offset, int value, int rank, float bound, float speed)
    {
        ForecastHazards(distance, speed);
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
        float bestScore = Score(_target, distance, offset, value, rank, bound) + 1f;
        for (float c = -bound; c <= bound + 1e-3f; c += Step)
        {
            float score = Score(c, distance, offset, value, rank, bound);
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        _target = best;
        return best;
    }

    private float Score(float c, float distance, float offset, int value, int rank, float bound)
    {
        float score = -0.4f * MathF.Abs(c - offset) - 2f * MathF.Max(0f, MathF.Abs(c) - (bound - 0.3f));
        foreach (var thing in _things)
        {
            float ahead = thing.Distance - distance;
            if (ahead < -0.8f || ahead > Lookahead || !Live(thing.Source))
            {
                continue;
            }
            float worth = Worth(thing, value, rank);
            // Sure to touch what is worth having, sure to miss the rest.
            float reach = thing.HalfWidth + PlayerRadius + (worth > 0f ? -Margin : Margin);
            if (MathF.Abs(c - thing.Offset) >= reach)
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

    /// <summary>The spans across the road that moving hazards will fill when the player gets to them, measured from the road's middle.</summary>
    private void ForecastHazards(float distance, float speed)
    {
        _blocks.Clear();
        if (_hazards.Count == 0 || _splines.Count == 0)
        {
            return;
        }
        int i = _starts.Count - 1;
        while (i > 0 && _starts[i] > distance)
        {
            i--;
        }
        var path = _splines[i].Path!.Path;
        float d = distance - _starts[i];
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
                _ => (Kind.Obstacle, 0.65f),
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

    /// <summary>Cubes set loose move: place them again.</summary>
    private void FollowLooseCubes()
    {
        var things = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_things);
        for (int i = 0; i < things.Length; i++)
        {
            ref var thing = ref things[i];
            if (thing.Source is ObstacleCube2048 { Loose: true, IsDestroyed: false } cube && Locate(cube.Transform.Position, out float d, out float o))
            {
                thing.Distance = d;
                thing.Offset = o;
            }
        }
    }

    private void Add(Kind kind, Component source, float halfWidth)
    {
        if (Locate(source.Transform.Position, out float distance, out float offset))
        {
            _things.Add(new Thing { Kind = kind, Source = source, Distance = distance, Offset = offset, HalfWidth = halfWidth });
        }
    }

    /// <summary>A point's distance along the road and sideways offset, from the spline whose path passes nearest.</summary>
    private bool Locate(Vector3 world, out float distance, out float offset)
    {
        distance = 0f;
        offset = 0f;
        float nearest = float.MaxValue;
        for (int i = 0; i < _splines.Count; i++)
        {
            var path = _splines[i].Path!.Path;
            float d = path.GetClosestDistanceAlongPath(world);
            var p = path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            var flat = new Vector3(world.X - p.X, 0f, world.Z - p.Z);
            float gap = flat.LengthSquared();
            if (gap < nearest)
            {
                nearest = gap;
                distance = _starts[i] + d;
                offset = Vector3.Dot(path.GetNormalAtDistance(d, EndOfPathInstruction.Stop), flat);
            }
        }
        return nearest < 64f;
    }
}
