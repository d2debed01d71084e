/*
 * Checks the wobble that CameraNoise adds, by collecting a series of offsets with Run and
 * comparing series. Run drives the component directly with Advance and Sample and runs no runtime
 * frames, so a series depends only on the seed, the gains and the channels.
 */
using System.Numerics;
using Kestle.Engine.Cameras;

namespace Kestle.Engine.Tests.Cameras;

public sealed class CameraNoiseTests
{
    /// <summary>
    /// Returns one position and rotation offset per step of 1/60 s. Advance comes before Sample, so
    /// entry 0 is already one step in and entry i belongs to time (i + 1) / 60.
    /// </summary>
    private static List<(Vector3 Position, Vector3 Rotation)> Run(int seed, float amplitudeGain, float frequencyGain, int frames = 240)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var noise = rt.CreateObject("n").AddComponent<CameraNoise>();
        noise.Seed = seed;
        noise.AmplitudeGain = amplitudeGain;
        noise.FrequencyGain = frequencyGain;
        // A default channel plus a stronger, faster one, so the tests also cover the sum of
        // channels.
        noise.Channels = [new NoiseChannel(), new NoiseChannel { PositionAmplitude = new Vector3(0.2f), PositionFrequency = new Vector3(3f), RotationAmplitude = new Vector3(1f), RotationFrequency = new Vector3(2.5f) }];
        var samples = new List<(Vector3, Vector3)>();
        for (int i = 0; i < frames; i++)
        {
            noise.Advance(1f / 60f);
            noise.Sample(out var p, out var r);
            samples.Add((p, r));
        }
        return samples;
    }

    [Fact]
    public void The_same_seed_repeats_the_wobble_and_another_seed_does_not()
    {
        var first = Run(7, 1f, 1f);
        Assert.Equal(first, Run(7, 1f, 1f));
        Assert.NotEqual(first, Run(8, 1f, 1f));
        // Guards against a wobble that repeats exactly only because it is near zero.
        Assert.Contains(first, s => s.Position.Length() > 0.05f);
        Assert.Contains(first, s => s.Rotation.Length() > 0.3f);
    }

    [Fact]
    public void The_wobble_is_smooth_and_bounded_by_the_amplitudes()
    {
        var samples = Run(3, 2f, 1f);
        for (int i = 1; i < samples.Count; i++)
        {
            // Limits the step between neighbouring samples, which noise drawn afresh for each
            // frame would often exceed.
            Assert.InRange(Vector3.Distance(samples[i].Position, samples[i - 1].Position), 0f, 0.2f);
        }
        // Two channels of position amplitude 0.05 and 0.2 on x, doubled by the gain.
        Assert.All(samples, s => Assert.InRange(MathF.Abs(s.Position.X), 0f, 0.5f + 1e-4f));
    }

    /// <summary>
    /// A gain of NaN has to count as 0, or it would spread into the camera's position. The silence
    /// must be exact, so there is no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_zero_or_broken_amplitude_gain_is_silent(float amplitudeGain, float frequencyGain)
    {
        Assert.All(Run(5, amplitudeGain, frequencyGain), s => Assert.Equal((Vector3.Zero, Vector3.Zero), s));
    }

    [Fact]
    public void The_amplitude_gain_scales_and_the_frequency_gain_paces_the_same_wobble()
    {
        var normal = Run(4, 1f, 1f, 240);
        var louder = Run(4, 3f, 1f, 240);
        var faster = Run(4, 1f, 2f, 120);
        for (int i = 0; i < 120; i++)
        {
            Assert.InRange(Vector3.Distance(louder[i].Position, normal[i].Position * 3f), 0f, 1e-5f);
            // At double pace, step i + 1 has gone as far as step 2(i + 1) of the normal run, which
            // is stored at index 2i + 1. That is why 120 fast frames are compared with 240 normal
            // ones.
            Assert.InRange(Vector3.Distance(faster[i].Position, normal[2 * i + 1].Position), 0f, 1e-5f);
        }
    }

    [Fact]
    public void A_frozen_frequency_gain_holds_the_offset_where_it_is()
    {
        // With no pace the noise stays at its starting point, so the offset is constant but need
        // not be zero.
        var samples = Run(6, 1f, 0f, 10);
        Assert.All(samples, s => Assert.Equal(samples[0], s));
    }
}
