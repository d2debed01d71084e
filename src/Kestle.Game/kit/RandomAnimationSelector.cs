using System.Globalization;

namespace Kestle.Kit.Components;

/// <summary>On entering its state, goes on to a random one of the states "{prefix}_0" … "{prefix}_{count − 1}".</summary>
public sealed class RandomAnimationSelector : StateScript
{
    /// <summary>Normalised time of the fade into the chosen state.</summary>
    public const float CrossFadeTime = 0.25f;

    private bool _crossFade = true;
    private int _animationsCount = 1;
    private string _animationNamePrefix = "animation";
    private int[]? _debugAnimationIndexes;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        randomAnimation(animator, stateInfo, layerIndex, _animationNamePrefix, _animationsCount, _debugAnimationIndexes, _crossFade);

    /// <summary>Picks the state (one of the debug indexes when there are any) and fades or jumps to it on the same layer; returns its name.</summary>
    public static string randomAnimation(Animator animator, AnimatorStateInfo stateInfo, int layer, string prefix, int count, int[]? debugIndexes, bool crossFade)
    {
        var random = animator.Runtime.Random;
        int index = debugIndexes is { Length: > 0 } ? debugIndexes[random.Range(0, debugIndexes.Length)] : random.Range(0, Math.Max(1, count));
        string state = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", prefix, index);
        if (crossFade)
        {
            animator.CrossFade(state, CrossFadeTime, layer);
        }
        else
        {
            animator.Play(state, layer);
        }
        return state;
    }
}
