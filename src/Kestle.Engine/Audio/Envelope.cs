namespace Kestle.Engine.Audio;

/// <summary>
/// How a synthesised sound swells and fades: a linear rise over <see cref="Attack"/> seconds, an
/// exponential fall of <see cref="Decay"/> per second, and a linear fade to nothing over the last
/// <see cref="Release"/> seconds, so every sound starts and ends at silence (no clicks).
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Release)
{
    public float At(float t, float duration)
    {
        float rise = Attack > 0 ? Math.Min(1f, t / Attack) : 1f;
        float fall = Release > 0 ? Math.Clamp((duration - t) / Release, 0f, 1f) : 1f;
        return rise * fall * MathF.Exp(-Decay * t);
    }
}
