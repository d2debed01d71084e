namespace Kestle.Engine.Audio;

/// <summary>The shape of a synthesised tone.</summary>
public enum Waveform
{
    Sine,
    /// <summary>A square with rounded edges: bright like a chip tune, without the harshest overtones.</summary>
    Square,
    Triangle,
}
