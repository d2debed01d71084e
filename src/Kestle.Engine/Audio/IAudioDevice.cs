namespace Kestle.Engine.Audio;

/// <summary>
/// Where playing sources are heard. The sources keep their own state (position, playing or not); a
/// device only mirrors it into sound, so a silent device and a real one behave the same to the game.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound really comes out.</summary>
    bool IsReady { get; }

    /// <summary>Starts (or restarts) <paramref name="source"/> from its current position.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>The source's volume or pitch changed while it plays.</summary>
    void UpdateParameters(AudioSource source);

    /// <summary>Once a frame, after the sources have advanced: keep the output fed.</summary>
    void Update();

    /// <summary>The source is gone; free what the device holds for it.</summary>
    void Release(AudioSource source);
}
