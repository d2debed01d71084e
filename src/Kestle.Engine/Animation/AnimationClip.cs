using System.Globalization;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Animation;

/// <summary>
/// A keyframed animation of transforms, loaded from content: tracks of positions, rotations (euler
/// degrees) and scales found by path below the animator's object. Its length is <see cref="Duration"/>
/// when set, else the time of its last key. Faults are reported once, naming the file and the field; a
/// broken track is left out and the rest of the clip plays.
/// </summary>
public sealed class AnimationClip : Asset
{
    private ClipTrack[]? _tracks;

    /// <summary>Seconds; 0 takes the last key's time.</summary>
    public float Duration { get; set; }

    public bool Loop { get; set; } = true;

    public List<AnimationTrack> Tracks { get; set; } = [];

    /// <summary>The clip's length in seconds (at least a frame, so time can always be normalised by it).</summary>
    public float Length
    {
        get
        {
            if (Duration > 0f)
            {
                return Duration;
            }
            float last = 0f;
            foreach (var t in Tracks)
            {
                foreach (var k in t.Keys)
                {
                    last = MathF.Max(last, k.Time);
                }
            }
            return MathF.Max(last, 1f / 60f);
        }
    }

    /// <summary>The checked tracks; built once, reporting faults to <paramref name="log"/>.</summary>
    internal ClipTrack[] Prepare(Log log)
    {
        if (_tracks != null)
        {
            return _tracks;
        }
        var usable = new List<ClipTrack>(Tracks.Count);
        for (int i = 0; i < Tracks.Count; i++)
        {
            string field = string.Create(CultureInfo.InvariantCulture, $"Tracks[{i}]");
            var track = Tracks[i];
            if (track == null)
            {
                Report(log, field, "is empty; it is left out");
                continue;
            }
            if (track.Keys == null || track.Keys.Count == 0)
            {
                Report(log, field + ".Keys", "the track has no keys; it is left out");
                continue;
            }
            if (!Enum.IsDefined(track.Property))
            {
                Report(log, field + ".Property", $"{(int)track.Property} is not Position, Rotation or Scale; the track is left out");
                continue;
            }
            var keys = new List<AnimationKey>(track.Keys.Count);
            foreach (var k in track.Keys)
            {
                if (k != null)
                {
                    keys.Add(k);
                }
            }
            if (!IsRising(keys))
            {
                Report(log, field + ".Keys", "the keys' times must rise and be 0 or more; they are sorted");
                keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
                foreach (var k in keys)
                {
                    k.Time = MathF.Max(0f, k.Time);
                }
            }
            usable.Add(new ClipTrack(track.Path ?? "", track.Property, keys));
        }
        if (Tracks.Count == 0)
        {
            Report(log, "Tracks", "the clip has no tracks; a state playing it holds its pose");
        }
        _tracks = [.. usable];
        return _tracks;
    }

    private static bool IsRising(List<AnimationKey> keys)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Time < 0f || (i > 0 && keys[i].Time < keys[i - 1].Time))
            {
                return false;
            }
        }
        return true;
    }

    private void Report(Log log, string field, string message) =>
        log.Error(new ContentError(string.IsNullOrEmpty(ContentPath) ? $"clip \"{Name}\"" : ContentPath, "", field, message).ToString());
}
