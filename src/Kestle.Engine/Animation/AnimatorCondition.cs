namespace Kestle.Engine.Animation;

/// <summary>One test a transition needs to pass: a parameter compared with <see cref="Threshold"/>.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";

    public ConditionMode Mode { get; set; }

    public float Threshold { get; set; }
}
