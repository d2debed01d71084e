using Kestle.Engine.Audio;
using Kestle.Engine.Logging;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// The sound card through raylib. On a machine without one (a server, CI) raylib fails softly; the
/// device then says so once in the log and every call does nothing, so the game plays on silently.
/// Open it only in windowed runs: headless runs never touch raylib.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // Frames per stream sub-buffer: several frames of play even at the highest pitch, and larger than
    // any device period, so raylib never pads a refill with silence.
    private const int FramesPerBuffer = 4096;

    private readonly Dictionary<AudioSource, RaylibAudioVoice> _voices = [];
    private readonly List<RaylibAudioVoice> _playing = [];
    private readonly Log _log;
    private Runtime? _runtime;
    private bool _warnedStream;
    private bool _disposed;

    public RaylibAudioDevice(Log log)
    {
        _log = log;
        AlsaQuiet.Apply();
        // raylib's own warning about a missing device would come before ours, which says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = Raylib.IsAudioDeviceReady();
        if (IsReady)
        {
            Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        }
        else
        {
            log.Warning("No audio device: the game plays without sound.");
        }
    }

    public bool IsReady { get; private set; }

    /// <summary>Opens the sound card and makes it <paramref name="runtime"/>'s output until disposed.</summary>
    public static RaylibAudioDevice Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var device = new RaylibAudioDevice(runtime.Log) { _runtime = runtime };
        runtime.Audio.Device = device;
        return device;
    }

    public void Play(AudioSource source)
    {
        if (!IsReady)
        {
            return;
        }
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new RaylibAudioVoice(source, FramesPerBuffer);
            _voices[source] = voice;
        }
        if (!voice.Start())
        {
            if (!_warnedStream)
            {
                _warnedStream = true;
                _log.Warning($"{source}: raylib could not open an audio stream; this sound stays silent.");
            }
            return;
        }
        if (!_playing.Contains(voice))
        {
            _playing.Add(voice);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Stop();
            _playing.Remove(voice);
        }
    }

    public void UpdateParameters(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.UpdateParameters();
        }
    }

    public void Update()
    {
        foreach (var voice in _playing)
        {
            voice.Feed();
        }
    }

    public void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            _playing.Remove(voice);
            voice.Dispose();
        }
    }

    /// <summary>Frees the streams, closes the sound card and gives the runtime its silent device back.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_runtime != null && _runtime.Audio.Device == this)
        {
            _runtime.Audio.Device = SilentAudioDevice.Instance;
        }
        foreach (var voice in _voices.Values)
        {
            voice.Dispose();
        }
        _voices.Clear();
        _playing.Clear();
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
            IsReady = false;
        }
    }
}
