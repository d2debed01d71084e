using Kestle.Engine.Audio;

namespace Kestle.Game;

/// <summary>
/// One named sound of the audio manager and the source made for it. Content names a synthesised clip
/// through <see cref="clipName"/>; code may hand a clip over directly through <see cref="clip"/>.
/// </summary>
[Serializable]
public sealed class Sound
{
    public string tag = "";
    public AudioClip? clip;
    public string clipName = "";
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>Each play draws the pitch from [pitch − pitchVariation, pitch + pitchVariation], so repeats do not sound mechanical.</summary>
    public float pitchVariation;

    /// <summary>Each play draws the volume from [volume − volumeVariation, volume + volumeVariation].</summary>
    public float volumeVariation;

    [NonSerialized]
    public AudioSource? source;

    /// <summary>The pitch and volume plays start from: the set-up values until a play gives new ones.</summary>
    internal float basePitch = 1f;

    internal float baseVolume = 1f;
}
