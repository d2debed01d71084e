using System.Numerics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Cameras;

/// <summary>
/// Handheld wobble and shake for the virtual camera on the same object: the sum of its channels of
/// gradient noise, scaled by <see cref="AmplitudeGain"/>, with the noise clock running at
/// <see cref="FrequencyGain"/> times game speed. The clock accumulates, so changing the frequency gain
/// changes the pace without a jump. The same seed and frame times give the same wobble; an amplitude
/// gain of 0 is silent.
/// </summary>
public sealed class CameraNoise : Component
{
    private double _time;
    private bool _warned;

    public int Seed { get; set; }

    public float AmplitudeGain { get; set; } = 1f;

    public float FrequencyGain { get; set; } = 1f;

    public List<NoiseChannel> Channels { get; set; } = [new NoiseChannel()];

    /// <summary>Seconds on the noise clock (game seconds times the frequency gain, summed).</summary>
    public double NoiseTime => _time;

    /// <summary>Runs the noise clock on by <paramref name="deltaTime"/> seconds of camera time.</summary>
    public void Advance(float deltaTime)
    {
        float gain = Checked(FrequencyGain, nameof(FrequencyGain));
        if (deltaTime > 0f && float.IsFinite(deltaTime))
        {
            _time += deltaTime * gain;
        }
    }

    /// <summary>The present offsets: position in the camera's axes, rotation in degrees about them.</summary>
    public void Sample(out Vector3 position, out Vector3 rotationDegrees)
    {
        position = Vector3.Zero;
        rotationDegrees = Vector3.Zero;
        float gain = Checked(AmplitudeGain, nameof(AmplitudeGain));
        var channels = Channels;
        if (gain == 0f || channels == null)
        {
            return;
        }
        uint seed = (uint)Seed;
        for (int i = 0; i < channels.Count; i++)
        {
            var c = channels[i];
            if (c == null)
            {
                continue;
            }
            uint key = (uint)i * 6u;
            position += Wobble(c.PositionAmplitude, c.PositionFrequency, seed, key);
            rotationDegrees += Wobble(c.RotationAmplitude, c.RotationFrequency, seed, key + 3u);
        }
        position = Finite(position * gain);
        rotationDegrees = Finite(rotationDegrees * gain);
    }

    private Vector3 Wobble(Vector3 amplitude, Vector3 frequency, uint seed, uint key) => new(
        amplitude.X * Axis(frequency.X, seed, key),
        amplitude.Y * Axis(frequency.Y, seed, key + 1u),
        amplitude.Z * Axis(frequency.Z, seed, key + 2u));

    private float Axis(float frequency, uint seed, uint key)
    {
        uint axisSeed = GradientNoise.Hash(seed, key);
        // Each axis starts at its own place in the noise so the axes do not move in step.
        double phase = (axisSeed & 0xFFFF) / 256.0;
        return GradientNoise.Sample(_time * frequency + phase, axisSeed);
    }

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    private float Checked(float gain, string field)
    {
        if (float.IsFinite(gain))
        {
            return gain;
        }
        if (!_warned && OwnerOrNull != null)
        {
            _warned = true;
            Runtime.Log.Warning($"CameraNoise on \"{Transform.Path}\": {field} {gain} is not a finite number; the noise is silent.");
        }
        return 0f;
    }
}
