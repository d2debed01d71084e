namespace Kestle.Engine.Audio;

/// <summary>The clips a runtime knows by name; content and the game find them here.</summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public int Count => _clips.Count;

    public IEnumerable<string> Names => _clips.Keys;

    /// <summary>Adds <paramref name="clip"/> under its name, replacing a clip of the same name.</summary>
    public void Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    public AudioClip? Find(string name) => _clips.GetValueOrDefault(name);
}
