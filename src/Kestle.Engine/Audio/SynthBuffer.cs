/*
 * Builds a sound in memory from layers. Tone and Noise turn a start and duration in seconds into a
 * sample range through Span and add to the same array, so layers can overlap and pass full scale
 * while mixing. ToClip scales that array in place and hands it to the clip, so it belongs after
 * the last layer.
 */
namespace Kestle.Engine.Audio;

/// <summary>A mono buffer that tones and noise are mixed into, then normalised into a clip.</summary>
internal sealed class SynthBuffer
{
    private readonly float[] _samples;
    private readonly int _rate;

    public SynthBuffer(float seconds, int sampleRate)
    {
        _rate = sampleRate;
        _samples = new float[(int)MathF.Round(seconds * sampleRate)];
    }

    /// <summary>A tone whose frequency slides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void Tone(float start, float duration, float fromHz, float toHz, Waveform wave, float amplitude, Envelope envelope)
    {
        var (first, count) = Span(start, duration);
        double phase = 0;
        float ratio = toHz / fromHz;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)_rate;
            // Equal times give equal ratios: from 200 to 800 Hz the halfway point is 200 * 4^0.5 =
            // 400 Hz, not 500.
            float hz = fromHz * MathF.Pow(ratio, t / duration);
            // Phase is summed in cycles, sample by sample, so the wave stays continuous while its
            // frequency slides.
            phase += hz / _rate;
            _samples[first + i] += amplitude * envelope.At(t, duration) * Shape(wave, phase - Math.Floor(phase));
        }
    }

    /// <summary>White noise through a low-pass filter whose cut-off slides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void Noise(float start, float duration, float fromHz, float toHz, float amplitude, Envelope envelope, uint seed)
    {
        var (first, count) = Span(start, duration);
        // A xorshift generator never leaves zero, so seed 0 gets another start value. Equal seeds
        // give equal noise.
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        float low = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)_rate;
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            float cutoff = fromHz + (toHz - fromHz) * (t / duration);
            // One-pole filter: low moves part of the way to each white sample, and further when
            // the cut-off is higher.
            low += (1f - MathF.Exp(-2f * MathF.PI * cutoff / _rate)) * (white - low);
            _samples[first + i] += amplitude * envelope.At(t, duration) * low;
        }
    }

    /// <summary>The mix scaled so its loudest sample is <paramref name="peak"/>, never past full scale.</summary>
    public AudioClip ToClip(string name, float peak = 0.9f)
    {
        float max = 0;
        foreach (float s in _samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        // A silent mix stays as it is; scaling it would divide by zero.
        if (max > 0)
        {
            float scale = Math.Clamp(peak, 0f, 1f) / max;
            for (int i = 0; i < _samples.Length; i++)
            {
                _samples[i] = Math.Clamp(_samples[i] * scale, -1f, 1f);
            }
        }
        return new AudioClip(name, _samples, _rate);
    }

    private (int First, int Count) Span(float start, float duration)
    {
        // Ranges are cut to the buffer: with 1000 samples at 1000 Hz, start 0.9 and duration 0.5
        // give first 900, count 100. The envelope still gets the full duration, so the sound is
        // cut off, not squeezed.
        int first = Math.Clamp((int)MathF.Round(start * _rate), 0, _samples.Length);
        int count = Math.Clamp((int)MathF.Round(duration * _rate), 0, _samples.Length - first);
        return (first, count);
    }

    private static float Shape(Waveform wave, double cycle) => wave switch
    {
        Waveform.Square => MathF.Tanh(4f * MathF.Sin((float)(2 * Math.PI * cycle))) / MathF.Tanh(4f),
        Waveform.Triangle => (float)(cycle < 0.5 ? 4 * cycle - 1 : 3 - 4 * cycle),
        _ => MathF.Sin((float)(2 * Math.PI * cycle)),
    };
}
