using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tweening;
using Kestle.Game;
using Kestle.Kit.Components;

namespace Kestle.App;

/// <summary>
/// What the autoplayer knows of a level's moving hazards: for every solid part that a hazard's timeline
/// moves, the span across the road it will fill when the runner gets there. It looks ahead as a player
/// who has watched the rhythm would, by seeking each timeline forward and straight back within the frame
/// (the seek raises no callbacks and leaves every timeline exactly where it was).
/// </summary>
public sealed class HazardForecast
{
    /// <summary>How long, in seconds, a part is watched on each side of the moment the runner reaches it.</summary>
    private const float PassWindow = 0.2f;
    private const int WindowSamples = 5;

    private readonly List<Hazard> _hazards = [];
    private readonly List<Collider> _scratch = [];

    private sealed record Hazard(Func<Tween> Timeline, List<Collider> Parts);

    /// <summary>
    /// A span the runner should not be in <see cref="Time"/> seconds from now: <see cref="Ahead"/> along its
    /// way, <see cref="Left"/> to <see cref="Right"/> across it.
    /// </summary>
    public readonly record struct Block(float Time, float Ahead, float Left, float Right);

    public int Count => _hazards.Count;

    /// <summary>Whether <paramref name="t"/> is, or is part of, something a hazard's timeline moves.</summary>
    public bool Moves(Transform t)
    {
        foreach (var hazard in _hazards)
        {
            foreach (var part in hazard.Parts)
            {
                if (!part.IsDestroyed && (part.Transform == t || part.Transform.IsChildOf(t) || t.IsChildOf(part.Transform)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Finds the moving hazards of <paramref name="scene"/> and the solid parts each one moves.</summary>
    public void Collect(Scene scene)
    {
        _hazards.Clear();
        foreach (var swing in Find<SwingRotator>(scene))
        {
            Add(() => swing.Sequence, swing.Pivot);
        }
        foreach (var mover in Find<SegmentedTransformMover>(scene))
        {
            Add(() => mover.Sequence, mover.Segments.Select(s => s.MovementTarget).ToArray());
        }
        foreach (var turner in Find<SegmentedSwingRotator>(scene))
        {
            Add(() => turner.Sequence, turner.Segments.Select(s => s.SwingTarget).ToArray());
        }
        foreach (var jumper in Find<SegmentedTransformJumper>(scene))
        {
            Add(() => jumper.Sequence, jumper.Segments.Select(s => s.MovementTarget).ToArray());
        }
        foreach (var mover in Find<TransformMover>(scene))
        {
            Add(() => mover.Sequence, mover.Transform);
        }
    }

    /// <summary>
    /// The spans the hazards will fill for a runner at <paramref name="position"/> (its feet) heading along
    /// <paramref name="forward"/> at <paramref name="speed"/>, for parts it reaches within <paramref name="horizon"/>
    /// seconds and that come lower than <paramref name="height"/> above its feet. Across is measured to its right.
    /// </summary>
    public void Forecast(Vector3 position, Vector3 forward, float speed, float horizon, float height, List<Block> into)
    {
        into.Clear();
        forward = Vector3.Normalize(forward with { Y = 0f });
        var right = Vector3.Cross(Vector3.UnitY, forward);
        speed = MathF.Max(speed, 0.5f);
        float reach = speed * horizon;
        foreach (var hazard in _hazards)
        {
            if (!AnyInReach(hazard.Parts, position, forward, reach))
            {
                continue;
            }
            var timeline = hazard.Timeline();
            // A timeline not yet begun (held by its initial delay) shows where it stands.
            bool seek = timeline.IsActive && timeline.ElapsedExact > 0.0;
            double now = timeline.ElapsedExact;
            foreach (var part in hazard.Parts)
            {
                if (!InReach(part, position, forward, reach))
                {
                    continue;
                }
                float ahead = Vector3.Dot(Center(part) - position, forward);
                float pass = Math.Clamp(ahead / speed, 0f, horizon);
                for (int i = 0; i < WindowSamples; i++)
                {
                    float t = pass + PassWindow * (2f * i / (WindowSamples - 1) - 1f);
                    if (seek)
                    {
                        timeline.Goto(now + Math.Max(t, 0f));
                    }
                    Sample(part, MathF.Max(t, 0f), position, forward, right, height, into);
                    if (!seek)
                    {
                        break;
                    }
                }
            }
            if (seek)
            {
                timeline.Goto(now);
            }
        }
    }

    private void Add(Func<Tween> timeline, params Transform?[] targets)
    {
        var parts = new List<Collider>();
        foreach (var target in targets.Distinct())
        {
            if (target == null)
            {
                continue;
            }
            _scratch.Clear();
            _scratch.AddRange(target.Owner.GetComponentsInChildren<Collider>());
            parts.AddRange(_scratch.Where(c => !c.IsTrigger && c.AttachedRigidBody is { IsKinematic: true }));
        }
        if (parts.Count > 0)
        {
            _hazards.Add(new Hazard(timeline, parts));
        }
    }

    private static bool AnyInReach(List<Collider> parts, Vector3 position, Vector3 forward, float reach)
    {
        foreach (var part in parts)
        {
            if (InReach(part, position, forward, reach))
            {
                return true;
            }
        }
        return false;
    }

    private static bool InReach(Collider part, Vector3 position, Vector3 forward, float reach)
    {
        if (part.IsDestroyed || !part.IsActiveAndEnabled)
        {
            return false;
        }
        var (min, max) = part.Bounds;
        float depth = Vector3.Distance(min, max);
        float ahead = Vector3.Dot(Center(part) - position, forward);
        return ahead > -depth && ahead < reach + depth;
    }

    private static Vector3 Center(Collider part)
    {
        var (min, max) = part.Bounds;
        return (min + max) * 0.5f;
    }

    private static void Sample(Collider part, float time, Vector3 position, Vector3 forward, Vector3 right, float height, List<Block> into)
    {
        var (min, max) = part.Bounds;
        if (min.Y > position.Y + height)
        {
            return;
        }
        var center = (min + max) * 0.5f - position;
        var half = (max - min) * 0.5f;
        float across = MathF.Abs(right.X) * half.X + MathF.Abs(right.Z) * half.Z;
        float c = Vector3.Dot(center, right);
        into.Add(new Block(time, Vector3.Dot(center, forward), c - across, c + across));
    }

    private static List<T> Find<T>(Scene scene) where T : class
    {
        var found = new List<T>();
        scene.FindAll(found, includeInactive: false);
        return found;
    }
}
