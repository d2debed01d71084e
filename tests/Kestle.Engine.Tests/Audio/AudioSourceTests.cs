/*
 * Checks how an AudioSource keeps its play position, guards its settings and reports to the audio
 * device. Most tests take a runtime and a source from Make, change the source, advance frames of
 * 1/60 s with Frames, and then read the position or the calls logged by a RecordingDevice.
 * Position moves only as frames run, so expected times are frame counts divided by 60, times the
 * pitch.
 */
using Kestle.Engine.Audio;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Tests.Audio;

/// <summary>
/// Test classes that share a collection do not run in parallel with each other, which keeps their
/// allocation measurements apart.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class AudioSourceTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a mono clip at 1000 samples a second, so its length in samples is its length in
    /// milliseconds. One frame has already run when the source is handed over, and it does not
    /// count towards the frames a test asks for.
    /// </summary>
    private static (Runtime Runtime, AudioSource Source) Make(float clipSeconds = 1f, bool loop = false)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var source = rt.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", new float[(int)(clipSeconds * 1000)], 1000);
        source.Loop = loop;
        rt.Frame(Dt);
        return (rt, source);
    }

    private static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frame(Dt);
        }
    }

    /// <summary>
    /// Position is frames / 60 × pitch: 30 frames at pitch 2 give 1 s, 60 frames at pitch 0.5 give
    /// 0.5 s. The clip is 5 s long so that no case reaches its end.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, 0.5f)]
    [InlineData(2f, 30, 1f)]
    [InlineData(0.5f, 60, 0.5f)]
    public void Playback_advances_with_real_time_times_the_pitch(float pitch, int frames, float expected)
    {
        var (rt, source) = Make(clipSeconds: 5f);
        source.Pitch = pitch;
        source.Play();
        Frames(rt, frames);
        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time, 0.001f);
    }

    [Fact]
    public void Slow_motion_does_not_slow_the_sound()
    {
        var (rt, source) = Make(clipSeconds: 5f);
        // If sound followed game time, these 60 frames would move it only 0.1 s instead of 1 s.
        rt.Time.TimeScale = 0.1f;
        source.Play();
        Frames(rt, 60);
        Assert.Equal(1f, source.Time, 0.001f);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_rewinds()
    {
        var (rt, source) = Make(clipSeconds: 0.25f);
        source.Play();
        // The clip lasts 15 frames. Checking after 14 and after 16 avoids the frame where float
        // rounding would decide whether the end was reached.
        Frames(rt, 14);
        Assert.True(source.IsPlaying);
        Frames(rt, 2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }

    [Fact]
    public void A_looped_clip_wraps_round_and_plays_until_stopped()
    {
        var (rt, source) = Make(clipSeconds: 0.25f, loop: true);
        source.Play();
        // 42 frames are 0.7 s: two full rounds of 0.25 s and 0.2 s into the third.
        Frames(rt, 42);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 0.001f);
        source.Stop();
        Frames(rt, 1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Play_starts_where_the_position_was_set_and_a_second_play_restarts_from_the_start()
    {
        var (rt, source) = Make(clipSeconds: 10f);
        // A position set while stopped is kept by Play, so six frames lead to 4.1. Calling Play on
        // a source that is already playing goes back to 0 at once, without a frame. A position
        // past the end, here 25, is cut to the clip length of 10.
        source.Time = 4f;
        source.Play();
        Frames(rt, 6);
        Assert.Equal(4.1f, source.Time, 0.001f);
        source.Play();
        Assert.Equal(0f, source.Time);
        source.Time = 25f;
        Assert.Equal(10f, source.Time);
    }

    [Fact]
    public void Disabling_or_deactivating_stops_the_source_and_a_disabled_source_does_not_start()
    {
        var (rt, source) = Make(clipSeconds: 5f);
        source.Play();
        // Deactivating the owner stops the sound at once, before another frame runs. The later
        // Play on the inactive object is ignored, so the system's count stays at 0.
        source.Owner.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Frames(rt, 3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }

    [Fact]
    public void Bad_values_are_logged_and_refused_and_a_source_without_a_clip_warns_once()
    {
        var (rt, source) = Make();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        // Values that are not finite leave the old value in place, here the defaults. Finite
        // values out of range are brought to the nearest limit instead: volume 3 becomes 1 and
        // pitch -2 becomes MinPitch.
        source.Pitch = float.NaN;
        source.Volume = float.PositiveInfinity;
        source.Time = float.NaN;
        Assert.Equal((1f, 1f, 0f), (source.Pitch, source.Volume, source.Time));
        source.Volume = 3f;
        source.Pitch = -2f;
        Assert.Equal((1f, AudioSource.MinPitch), (source.Volume, source.Pitch));
        Assert.True(log.Contains("speaker (AudioSource): Pitch NaN is not a finite number", LogLevel.Warning));

        source.Clip = null;
        source.Play();
        // The second Play must not log again, or a source triggered often would flood the log.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Single(log.Entries, e => e.Message.Contains("no clip", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_hears_each_start_seek_change_and_stop_including_the_natural_end()
    {
        var (rt, source) = Make(clipSeconds: 0.5f);
        var device = new RecordingDevice();
        rt.Audio.Device = device;
        // Seeking while stopped makes no call of its own; the device learns the position from the
        // Play that follows. From 0.25 s to the end at 0.5 s takes 15 frames, so 20 frames include
        // the natural end, which is reported as one stop. Update still runs on each of the 20
        // frames, also after the sound has ended.
        source.Time = 0.25f;
        source.Play();
        source.Volume = 0.5f;
        Frames(rt, 20);
        Assert.Equal(["play at 0.25", "volume 0.5 pitch 1", "stop"], device.Calls);
        Assert.Equal(20, device.Updates);
    }

    [Fact]
    public void A_new_device_takes_over_the_sources_already_playing()
    {
        var (rt, source) = Make(clipSeconds: 5f);
        var first = new RecordingDevice();
        var second = new RecordingDevice();
        rt.Audio.Device = first;
        source.Play();
        Frames(rt, 30);
        // The swap takes effect inside the setter: the old device is told to release the source,
        // and the new one starts it at the position reached, 30 frames or 0.5 s in. Destroying the
        // owner then gives a stop before the release.
        rt.Audio.Device = second;
        Assert.Equal(["play at 0", "release"], first.Calls);
        Assert.Equal(["play at 0.5"], second.Calls);
        source.Owner.Runtime.Destroy(source.Owner);
        Frames(rt, 1);
        Assert.Equal(["play at 0.5", "stop", "release"], second.Calls);
    }

    [Fact]
    public void Frames_with_sources_playing_ending_and_restarting_allocate_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var clip = ClipSynth.Create(ClipSynth.Pop)!;
        var sources = new List<AudioSource>();
        for (int i = 0; i < 20; i++)
        {
            var source = rt.CreateObject("speaker" + i).AddComponent<AudioSource>();
            source.Clip = clip;
            // Half the sources loop and go on playing; the others end between their turns, so the
            // measured frames cover starts, restarts and natural ends.
            source.Loop = i % 2 == 0;
            sources.Add(source);
        }
        // Restarts one source per frame in turn, so each gets its turn again after 20 frames. The
        // pitch cycles through seven values from 0.5 to 2.
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                var s = sources[f % sources.Count];
                s.Pitch = 0.5f + f % 7 * 0.25f;
                s.Time = 0.01f;
                s.Play();
                rt.Frame(Dt);
            }
        }
        // Runs the same work once before measuring, so that first-use costs such as compiling and
        // growing lists are not counted.
        Run(120);
        Assert.Equal(0, LeastAllocated(() => Run(200)));
        // The ten looped sources plus at least the one-shot started on the last frame are still
        // playing, hence the lower limit of 11.
        Assert.InRange(rt.Audio.PlayingCount, 11, 20);
    }

    /// <summary>
    /// Writes each device call as text. The invariant culture keeps the decimal point the same on
    /// any machine, and rounding to three decimals hides the float error that builds up in the
    /// position over many frames.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];

        public int Updates { get; private set; }

        public bool IsReady => true;

        public void Play(AudioSource source) => Calls.Add(FormattableString.Invariant($"play at {source.Time:0.###}"));

        public void Stop(AudioSource source) => Calls.Add("stop");

        public void UpdateParameters(AudioSource source) => Calls.Add(FormattableString.Invariant($"volume {source.Volume} pitch {source.Pitch}"));

        public void Update() => Updates++;

        public void Release(AudioSource source) => Calls.Add("release");
    }
}
