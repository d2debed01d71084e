namespace Kestle.Engine.Animation;

/// <summary>A clip of a blend tree and the parameter value at which it plays alone.</summary>
public sealed class BlendTreeChild
{
    public AnimationClip? Clip { get; set; }

    public float Threshold { get; set; }

    /// <summary>How fast this clip runs, as a multiple of its own pace.</summary>
    public float Speed { get; set; } = 1f;
}
