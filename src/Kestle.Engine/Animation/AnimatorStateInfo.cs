namespace Kestle.Engine.Animation;

/// <summary>What a layer is playing: the state, how far through it (1 is one full play), its length and speed.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public string Name { get; } = name ?? "";

    public int NameHash => Animator.StringToHash(Name);

    /// <summary>Plays so far: 0.5 is half way through the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; } = normalizedTime;

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; } = length;

    public float Speed { get; } = speed;

    public bool IsLooping { get; } = loop;

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
