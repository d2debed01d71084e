using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// The timeline the segmented movers share: per segment a pause, the motion with its two callbacks and
/// another pause, repeated as configured and optionally held back at the start. Every random value is
/// drawn while it is built, so each repetition replays the same motion. A segment with a negative time
/// or without a target is reported and left out; the others still play.
/// </summary>
public sealed class SegmentTimeline(Component owner)
{
    private Tween _sequence;
    private RoutineHandle _delayRoutine;

    /// <summary>The timeline; none when nothing could be built.</summary>
    public Tween Sequence => _sequence;

    /// <summary>Draws a time in seconds from <paramref name="value"/>; false (and a message) when it is negative.</summary>
    public bool TryTime(string field, int index, RandomizedFloat? value, out float seconds)
    {
        seconds = value?.Value ?? 0f;
        if (seconds >= 0f)
        {
            return true;
        }
        warn(field, index, $"is {seconds} seconds; a time cannot be negative, so this segment is left out");
        return false;
    }

    /// <summary>False (and a message) when the segment names no object to move.</summary>
    public bool HasTarget(string field, int index, Transform? target)
    {
        if (target != null)
        {
            return true;
        }
        warn(field, index, "is not set, so this segment is left out");
        return false;
    }

    public void Add(int index, float preDelay, Tween motion, float postDelay, SceneEvent<int> started, SceneEvent<int> stopped)
    {
        if (!_sequence.IsActive)
        {
            _sequence = owner.Runtime.Tweens.CreateSequence().SetTarget(owner);
        }
        motion.OnStart(() => started.Invoke(index)).OnComplete(() => stopped.Invoke(index));
        _sequence.AppendInterval(preDelay).Append(motion).AppendInterval(postDelay);
    }

    /// <summary>Sets the repetitions and starts the initial-delay routine; reports a list that gave nothing to play.</summary>
    public void Finish(int segmentCount, int loops, LoopType loopType, RandomizedFloat? initialDelay)
    {
        if (!_sequence.IsActive)
        {
            owner.Runtime.Log.Warning(segmentCount == 0
                ? $"{owner}: _segments is empty; it does not move."
                : $"{owner}: _segments has no segment that can play; it does not move.");
            return;
        }
        _sequence.SetLoops(loops, loopType);
        _delayRoutine = owner.StartRoutine(holdBack(initialDelay));
    }

    public void Play() => _sequence.Play();

    public void Pause() => _sequence.Pause();

    public void Kill()
    {
        if (!_delayRoutine.IsNone)
        {
            owner.StopRoutine(_delayRoutine);
            _delayRoutine = RoutineHandle.None;
        }
        _sequence.Kill();
        _sequence = Tween.None;
    }

    /// <summary>The segment at <paramref name="segmentIndex"/>, or none with the error the scene's designer sees.</summary>
    public static T? ByIndex<T>(Component owner, T[]? segments, int segmentIndex) where T : class
    {
        if (segments != null && segmentIndex >= 0 && segmentIndex < segments.Length)
        {
            return segments[segmentIndex];
        }
        owner.Runtime.Log.Error($"segment index out of bounds: {segmentIndex}");
        return null;
    }

    /// <summary>The place a record first takes in the list, which the callbacks report.</summary>
    public static int IndexOf<T>(T[] segments, T segment) where T : class => Array.IndexOf(segments, segment);

    private IEnumerator<object?> holdBack(RandomizedFloat? initialDelay)
    {
        float seconds = initialDelay?.Value ?? 0f;
        if (!(seconds > 0f))
        {
            yield break;
        }
        _sequence.Pause();
        yield return Wait.ForSeconds(seconds);
        _sequence.Play();
    }

    private void warn(string field, int index, string problem) =>
        owner.Runtime.Log.Warning($"{owner}: _segments[{index}].{field} {problem}.");
}
