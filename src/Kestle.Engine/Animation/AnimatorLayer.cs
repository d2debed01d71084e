namespace Kestle.Engine.Animation;

/// <summary>
/// One state machine of a controller. The first layer sets the whole pose; a later layer lays its states'
/// animated values over the layers below it, by <see cref="Weight"/>.
/// </summary>
public sealed class AnimatorLayer
{
    public string Name { get; set; } = "";

    public float Weight { get; set; } = 1f;

    /// <summary>The state the layer starts in; the first state when empty.</summary>
    public string DefaultState { get; set; } = "";

    public List<AnimatorState> States { get; set; } = [];

    /// <summary>Transitions tried from whichever state is playing, before that state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = [];
}
