namespace Kestle.Engine.Animation;

/// <summary>
/// Clips blended by one float parameter: at a value between two neighbouring thresholds the two clips
/// share the pose in proportion; beyond the ends the end clip plays alone. The clips run in step, by
/// their normalised time.
/// </summary>
public sealed class BlendTree
{
    public string Parameter { get; set; } = "";

    public List<BlendTreeChild> Children { get; set; } = [];
}
