using Kestle.Engine.Scenes;

namespace Kestle.Engine.Audio;

/// <summary>
/// Plays one clip at a time with its own volume, pitch, loop flag and playback position. The position
/// advances with real time times the pitch, whether or not a sound card is there; a clip that is not
/// looped stops at its end and its position returns to 0, as after <see cref="Stop"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private double _time;
    private double? _startAt;
    private bool _playing;
    private bool _warnedNoClip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip)
            {
                return;
            }
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (Accept(value, nameof(Volume)))
            {
                _volume = Math.Clamp(value, 0f, 1f);
                Changed();
            }
        }
    }

    /// <summary>Playback speed, which also raises or lowers the tone: 1 as recorded, 2 an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (Accept(value, nameof(Pitch)))
            {
                _pitch = Math.Clamp(value, MinPitch, MaxPitch);
                Changed();
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Seconds into the clip. Set before <see cref="Play"/>, it is where play starts; set while playing, it seeks.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            if (!Accept(value, nameof(Time)))
            {
                return;
            }
            _time = Math.Clamp(value, 0f, _clip?.Length ?? 0f);
            _startAt = _time;
            if (_playing)
            {
                Device.Play(this);
            }
        }
    }

    public bool IsPlaying => _playing;

    private AudioSystem System => Runtime.Audio;

    private IAudioDevice Device => System.Device;

    /// <summary>Plays the clip from the position last set (from the start when none was), restarting it if it plays.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            if (!_warnedNoClip)
            {
                _warnedNoClip = true;
                Runtime.Log.Warning($"{this}: Play with no clip; nothing plays.");
            }
            return;
        }
        if (!IsActiveAndEnabled)
        {
            return;
        }
        _time = _startAt ?? 0;
        _startAt = null;
        if (_time >= _clip.Length)
        {
            if (!_loop)
            {
                Stop();
                return;
            }
            _time = 0;
        }
        _playing = true;
        System.Started(this);
        Device.Play(this);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        _time = 0;
        _startAt = null;
        if (!_playing)
        {
            return;
        }
        _playing = false;
        System.Stopped(this);
        Device.Stop(this);
    }

    /// <summary>Moves the position on by <paramref name="realDelta"/> seconds; false when a clip that does not loop has ended.</summary>
    internal bool Advance(float realDelta)
    {
        double length = _clip?.Length ?? 0;
        _time += realDelta * _pitch;
        if (_time < length)
        {
            return true;
        }
        if (_loop && length > 0)
        {
            _time %= length;
            return true;
        }
        _playing = false;
        _time = 0;
        Device.Stop(this);
        return false;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        Device.Release(this);
    }

    private void Changed()
    {
        if (_playing)
        {
            Device.UpdateParameters(this);
        }
    }

    private bool Accept(float value, string field)
    {
        if (float.IsFinite(value))
        {
            return true;
        }
        Runtime.Log.Warning($"{this}: {field} {value} is not a finite number; kept {field} as it was.");
        return false;
    }
}
