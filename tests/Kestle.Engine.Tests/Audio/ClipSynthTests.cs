/*
 * Checks the sounds that ClipSynth makes in code and the rules an AudioClip puts on its format.
 * The synth tests look at the samples themselves: range, loudness, silent ends and repeatability.
 * The AudioClip tests use empty buffers, since only the counts matter there.
 */
using Kestle.Engine.Audio;

namespace Kestle.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    /// <summary>
    /// Each recipe with its expected length in seconds. A recipe not listed here is not checked for
    /// level or silent ends.
    /// </summary>
    public static TheoryData<string, float> Clips => new()
    {
        { ClipSynth.Click, 0.04f },
        { ClipSynth.Pop, 0.12f },
        { ClipSynth.Punch, 0.2f },
        { ClipSynth.Hit, 0.3f },
        { ClipSynth.Whoosh, 0.45f },
        { ClipSynth.Coin, 0.35f },
        { ClipSynth.Win, 0.95f },
        { ClipSynth.Lose, 1.1f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_audible_within_full_scale_and_starts_and_ends_at_silence(string name, float seconds)
    {
        var clip = ClipSynth.Create(name)!;
        var s = clip.Samples;
        Assert.Equal((name, 1, ClipSynth.SampleRate), (clip.Name, clip.Channels, clip.SampleRate));
        // The length may be off by one sample, because a duration in seconds need not be a whole
        // number of samples.
        Assert.Equal(seconds, clip.Length, 1f / ClipSynth.SampleRate);

        // Loudness is the root of the mean square. It catches a clip with a single high peak and
        // little else, which the peak check alone would pass.
        double sum = 0;
        float peak = 0;
        foreach (float x in s)
        {
            Assert.True(float.IsFinite(x) && x is >= -1f and <= 1f, $"{name}: sample {x} outside [-1, 1]");
            sum += x * x;
            peak = Math.Max(peak, Math.Abs(x));
        }
        Assert.True(Math.Sqrt(sum / s.Length) > 0.05, $"{name} is near silent");
        Assert.True(peak > 0.5f, $"{name} peaks at only {peak}");
        // A jump from or to silence is heard as a click on top of the sound.
        Assert.True(Math.Abs(s[0]) < 0.05f && Math.Abs(s[^1]) < 0.05f, $"{name} starts at {s[0]} and ends at {s[^1]}");
    }

    [Fact]
    public void The_clips_come_out_the_same_on_every_start_and_differ_from_each_other()
    {
        var first = ClipSynth.CreateAll();
        var second = ClipSynth.CreateAll();
        Assert.Equal(ClipSynth.Names, first.Select(c => c.Name));
        for (int i = 0; i < first.Length; i++)
        {
            Assert.True(first[i].Samples.SequenceEqual(second[i].Samples), $"{first[i].Name} changed between two starts");
        }
        // Compares the clips by their energy, the sum of squared samples. Different energies prove
        // different samples, so the number of distinct energies must equal the number of clips.
        Assert.Equal(first.Length, first.Select(c => c.Samples.ToArray().Sum(x => (double)x * x)).Distinct().Count());
    }

    [Fact]
    public void An_unknown_recipe_makes_no_clip() => Assert.Null(ClipSynth.Create("fanfare"));

    /// <summary>
    /// Each case breaks one rule: a sample rate of 0, three channels (6 samples divide evenly by 3,
    /// so only the channel count is at issue), and 5 samples that do not fill whole stereo frames.
    /// ThrowsAny also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(44100, 3, 6)]
    [InlineData(44100, 2, 5)]
    public void A_clip_refuses_a_format_it_cannot_play(int rate, int channels, int samples) =>
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", new float[samples], rate, channels));

    [Fact]
    public void A_stereo_clip_counts_frames_not_samples()
    {
        // 8820 samples in two channels are 4410 frames, which last 1 s at 4410 frames a second.
        var clip = new AudioClip("stereo", new float[8820], 4410, 2);
        Assert.Equal((4410, 1f), (clip.FrameCount, clip.Length));
    }
}
