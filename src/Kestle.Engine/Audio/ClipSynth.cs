namespace Kestle.Engine.Audio;

/// <summary>
/// The game's sounds, made from tones and filtered noise rather than recordings: each recipe is fixed,
/// and the noise has a fixed seed, so the same clip comes out sample for sample on every start.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    public const string Click = "click";
    public const string Pop = "pop";
    public const string Punch = "punch";
    public const string Hit = "hit";
    public const string Whoosh = "whoosh";
    public const string Coin = "coin";
    public const string Win = "win";
    public const string Lose = "lose";

    public static IReadOnlyList<string> Names { get; } = [Click, Pop, Punch, Hit, Whoosh, Coin, Win, Lose];

    /// <summary>Every clip of <see cref="Names"/>, in that order.</summary>
    public static AudioClip[] CreateAll()
    {
        var clips = new AudioClip[Names.Count];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = Create(Names[i])!;
        }
        return clips;
    }

    /// <summary>The clip of that name, or null when there is no such recipe.</summary>
    public static AudioClip? Create(string name) => name switch
    {
        Click => MakeClick(),
        Pop => MakePop(),
        Punch => MakePunch(),
        Hit => MakeHit(),
        Whoosh => MakeWhoosh(),
        Coin => MakeCoin(),
        Win => MakeWin(),
        Lose => MakeLose(),
        _ => null,
    };

    // A short bright tick for buttons.
    private static AudioClip MakeClick()
    {
        var b = new SynthBuffer(0.04f, SampleRate);
        b.Tone(0f, 0.04f, 1800f, 1200f, Waveform.Square, 1f, new Envelope(0.001f, 60f, 0.01f));
        b.Noise(0f, 0.015f, 6000f, 3000f, 0.3f, new Envelope(0.001f, 120f, 0.005f), 11);
        return b.ToClip(Click, 0.8f);
    }

    // A rising bubble: a cube joins the trail.
    private static AudioClip MakePop()
    {
        var b = new SynthBuffer(0.12f, SampleRate);
        b.Tone(0f, 0.12f, 380f, 980f, Waveform.Sine, 1f, new Envelope(0.003f, 25f, 0.02f));
        b.Tone(0f, 0.12f, 760f, 1960f, Waveform.Sine, 0.3f, new Envelope(0.003f, 35f, 0.02f));
        return b.ToClip(Pop);
    }

    // A dull smack with a falling thump: a cube knocked away.
    private static AudioClip MakePunch()
    {
        var b = new SynthBuffer(0.2f, SampleRate);
        b.Noise(0f, 0.2f, 3000f, 300f, 1f, new Envelope(0.002f, 22f, 0.03f), 23);
        b.Tone(0f, 0.2f, 150f, 55f, Waveform.Sine, 1f, new Envelope(0.002f, 18f, 0.03f));
        return b.ToClip(Punch);
    }

    // A low, heavier knock: the trail loses a rank on an obstacle.
    private static AudioClip MakeHit()
    {
        var b = new SynthBuffer(0.3f, SampleRate);
        b.Tone(0f, 0.3f, 120f, 50f, Waveform.Square, 0.8f, new Envelope(0.002f, 12f, 0.05f));
        b.Noise(0f, 0.3f, 1200f, 200f, 0.7f, new Envelope(0.002f, 15f, 0.05f), 37);
        return b.ToClip(Hit);
    }

    // Air rushing past: swelling, brightening noise for a gate.
    private static AudioClip MakeWhoosh()
    {
        var b = new SynthBuffer(0.45f, SampleRate);
        b.Noise(0f, 0.45f, 300f, 3500f, 1f, new Envelope(0.25f, 0f, 0.2f), 41);
        return b.ToClip(Whoosh, 0.7f);
    }

    // Two quick high notes, a fourth apart: cash.
    private static AudioClip MakeCoin()
    {
        var b = new SynthBuffer(0.35f, SampleRate);
        b.Tone(0f, 0.08f, 988f, 988f, Waveform.Square, 0.8f, new Envelope(0.002f, 10f, 0.005f));
        b.Tone(0.08f, 0.27f, 1319f, 1319f, Waveform.Square, 0.8f, new Envelope(0.002f, 9f, 0.05f));
        return b.ToClip(Coin);
    }

    // A major arpeggio up to a held top note.
    private static AudioClip MakeWin()
    {
        var b = new SynthBuffer(0.95f, SampleRate);
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int i = 0; i < notes.Length; i++)
        {
            b.Tone(0.12f * i, 0.12f, notes[i], notes[i], Waveform.Square, 0.6f, new Envelope(0.004f, 6f, 0.02f));
        }
        b.Tone(0.36f, 0.59f, 1046.5f, 1046.5f, Waveform.Square, 0.6f, new Envelope(0.004f, 3f, 0.2f));
        b.Tone(0.36f, 0.59f, 523.25f, 523.25f, Waveform.Sine, 0.4f, new Envelope(0.004f, 3f, 0.2f));
        return b.ToClip(Win);
    }

    // Three falling semitones and a sagging last note.
    private static AudioClip MakeLose()
    {
        var b = new SynthBuffer(1.1f, SampleRate);
        float[] notes = [392f, 369.99f, 349.23f];
        for (int i = 0; i < notes.Length; i++)
        {
            b.Tone(0.22f * i, 0.22f, notes[i], notes[i], Waveform.Triangle, 0.8f, new Envelope(0.01f, 2f, 0.04f));
        }
        b.Tone(0.66f, 0.44f, 329.63f, 311.13f, Waveform.Triangle, 0.8f, new Envelope(0.01f, 1.5f, 0.2f));
        return b.ToClip(Lose);
    }
}
