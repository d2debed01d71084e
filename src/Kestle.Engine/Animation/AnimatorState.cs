namespace Kestle.Engine.Animation;

/// <summary>
/// A state of a layer: it plays one clip, or a blend tree, at <see cref="Speed"/> (times the float parameter
/// <see cref="SpeedParameter"/> when named), runs its scripts on entry, each frame and on exit, and leaves by
/// its transitions.
/// </summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    public AnimationClip? Clip { get; set; }

    public BlendTree? BlendTree { get; set; }

    public float Speed { get; set; } = 1f;

    public string SpeedParameter { get; set; } = "";

    public List<StateScript> Scripts { get; set; } = [];

    public List<AnimatorTransition> Transitions { get; set; } = [];
}
