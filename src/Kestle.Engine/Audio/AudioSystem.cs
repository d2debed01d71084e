namespace Kestle.Engine.Audio;

/// <summary>
/// A runtime's sound: the device it plays on (silent until the host opens a real one), the clips it
/// knows by name (the synthesised set is made when the system is first asked for) and the sources now
/// playing. At the end of every frame the playing sources advance by the frame's real time, as a sound
/// card would play them, and the device is fed.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _playing = [];
    private IAudioDevice _device = SilentAudioDevice.Instance;

    internal AudioSystem()
    {
        foreach (var clip in ClipSynth.CreateAll())
        {
            Clips.Add(clip);
        }
    }

    public ClipLibrary Clips { get; } = new();

    /// <summary>Sources playing now.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>The output; setting it moves the playing sources over to the new device.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            var next = value ?? SilentAudioDevice.Instance;
            if (next == _device)
            {
                return;
            }
            foreach (var source in _playing)
            {
                _device.Release(source);
            }
            _device = next;
            foreach (var source in _playing)
            {
                _device.Play(source);
            }
        }
    }

    internal void Started(AudioSource source)
    {
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }
    }

    internal void Stopped(AudioSource source) => _playing.Remove(source);

    /// <summary>Plays <paramref name="dt"/> seconds of real time on every playing source and feeds the device.</summary>
    internal void Advance(float dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (!_playing[i].Advance(dt))
            {
                _playing.RemoveAt(i);
            }
        }
        _device.Update();
    }
}
