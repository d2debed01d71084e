namespace Kestle.Engine.Audio;

/// <summary>The device of headless runs and of machines without sound: sources play, nothing is heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    private SilentAudioDevice()
    {
    }

    public bool IsReady => false;

    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void UpdateParameters(AudioSource source)
    {
    }

    public void Update()
    {
    }

    public void Release(AudioSource source)
    {
    }
}
