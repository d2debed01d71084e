namespace Kestle.Engine.Services;

/// <summary>Haptic pulses. The desktop has no motor: each pulse is recorded (and shown in the trace).</summary>
public sealed class Haptics
{
    public List<HapticType> Played { get; } = [];

    public int Count => Played.Count;

    public event Action<HapticType>? Pulsed;

    public void Play(HapticType type)
    {
        Played.Add(type);
        Pulsed?.Invoke(type);
    }
}
