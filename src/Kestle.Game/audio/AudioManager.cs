using Kestle.Engine.Audio;

namespace Kestle.Game;

/// <summary>
/// The audio manager "audio": a fixed list of named sounds, each on an audio source of its own under
/// the manager, played, re-pitched and stopped by tag. Every operation first re-reads the player's
/// sound setting and does nothing while sound is off; switching sound off also silences what plays.
/// </summary>
public sealed class AudioManager : Manager, Kestle.Game.UI.IUiSounds
{
    private const float MaxRandomOffset = 0.8f;

    private bool _soundON = true;
    private Sound[] _sounds = [];
    private readonly Dictionary<string, Tween> _pitchTweens = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownTags = new(StringComparer.Ordinal);

    public IReadOnlyList<Sound> Sounds => _sounds;

    /// <summary>The sound setting as last read.</summary>
    public bool SoundOn => _soundON;

    /// <summary>Replaces the sounds before set-up (scenes built in code).</summary>
    internal void setSounds(Sound[] sounds) => _sounds = sounds;

    public override void initializeVirtual()
    {
        base.initializeVirtual();
        var clips = Runtime.Audio.Clips;
        for (int i = 0; i < _sounds.Length; i++)
        {
            var sound = _sounds[i];
            if (sound == null)
            {
                continue;
            }
            var source = Runtime.CreateObject(sound.tag, Transform).AddComponent<AudioSource>();
            sound.source = source;
            sound.clip ??= findClip(clips, sound, i);
            source.Clip = sound.clip;
            source.Volume = sound.volume;
            source.Pitch = sound.pitch;
            source.Loop = sound.loop;
            sound.baseVolume = source.Volume;
            sound.basePitch = source.Pitch;
        }
        refreshSound();
        CurrentStatus = Status.Ready;
    }

    private AudioClip? findClip(ClipLibrary clips, Sound sound, int index)
    {
        var clip = clips.Find(sound.clipName);
        if (clip == null)
        {
            Runtime.Log.Error($"{this}: _sounds[{index}] \"{sound.tag}\" names no known clip \"{sound.clipName}\" (known: {string.Join(", ", clips.Names)}); it stays silent.");
        }
        return clip;
    }

    protected override void Update()
    {
        bool wasOn = _soundON;
        if (!refreshSound() && wasOn)
        {
            stopAll();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var tween in _pitchTweens.Values)
        {
            tween.Kill();
        }
        _pitchTweens.Clear();
    }

    public void play(string tag) => playWithOffset(tag, 0f);

    /// <summary>The menus' button clicks.</summary>
    public void playUiSound(string tag) => play(tag);

    /// <summary>Plays from the start at this pitch and volume, which stay for later plays.</summary>
    public void play(string tag, float pitch, float volume)
    {
        if (!refreshSound() || find(tag) is not { source: { } source } sound)
        {
            return;
        }
        source.Pitch = pitch;
        source.Volume = volume;
        sound.basePitch = source.Pitch;
        sound.baseVolume = source.Volume;
        source.Time = 0f;
        source.Play();
    }

    public void playWithOffset(string tag, float offset)
    {
        if (!refreshSound() || find(tag) is not { source: { } source } sound)
        {
            return;
        }
        vary(sound, source);
        source.Time = offset;
        source.Play();
    }

    /// <summary>Plays from a point drawn in the first 80 % of the clip (long loops that should not all start alike).</summary>
    public void playWithRandomOffset(string tag)
    {
        if (!refreshSound() || find(tag) is not { source: { } source })
        {
            return;
        }
        float length = source.Clip?.Length ?? 0f;
        playWithOffset(tag, Runtime.Random.Range(0f, MaxRandomOffset) * length);
    }

    /// <summary>Plays at <paramref name="pitchFrom"/> and slides the pitch to <paramref name="pitchTo"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void playPitch(string tag, float pitchFrom, float pitchTo, float duration)
    {
        if (!refreshSound())
        {
            return;
        }
        if (find(tag) is { source: { } source })
        {
            source.Pitch = pitchFrom;
            source.Play();
        }
        if (_pitchTweens.TryGetValue(tag, out var previous))
        {
            previous.Kill();
        }
        _pitchTweens[tag] = Runtime.Tweens.TweenFloat(pitchFrom, pitchTo, duration, value =>
        {
            if (find(tag, warn: false) is { source: { } s })
            {
                s.Pitch = value;
            }
        });
    }

    public void stop(string tag)
    {
        if (refreshSound() && find(tag) is { source: { } source })
        {
            source.Stop();
        }
    }

    private bool refreshSound()
    {
        if (_globalGameController != null)
        {
            _soundON = _globalGameController.GameSettings.Sound;
        }
        return _soundON;
    }

    private Sound? find(string tag, bool warn = true)
    {
        foreach (var sound in _sounds)
        {
            if (sound != null && string.Equals(sound.tag, tag, StringComparison.Ordinal))
            {
                return sound.source?.Clip != null ? sound : null;
            }
        }
        if (warn && _unknownTags.Add(tag ?? ""))
        {
            Runtime.Log.Warning($"{this}: no sound is tagged \"{tag}\"; nothing plays.");
        }
        return null;
    }

    private void vary(Sound sound, AudioSource source)
    {
        if (sound.pitchVariation > 0f)
        {
            source.Pitch = Runtime.Random.Range(sound.basePitch - sound.pitchVariation, sound.basePitch + sound.pitchVariation);
        }
        if (sound.volumeVariation > 0f)
        {
            source.Volume = Runtime.Random.Range(sound.baseVolume - sound.volumeVariation, sound.baseVolume + sound.volumeVariation);
        }
    }

    private void stopAll()
    {
        foreach (var sound in _sounds)
        {
            sound?.source?.Stop();
        }
    }
}
