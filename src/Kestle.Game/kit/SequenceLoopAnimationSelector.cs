/*
 * Keeps its place in the sequence between state entries, so each entry plays the next listed
 * number and wraps at the end. With the sequence 2, 0, 1 the states are Animation_2, Animation_0,
 * Animation_1, then Animation_2 again.
 */
using System.Globalization;

namespace Kestle.Kit.Components;

/// <summary>On each entry of its state, goes on to the next state of a fixed sequence, "{prefix}_{n}", round and round.</summary>
public sealed class SequenceLoopAnimationSelector : StateScript
{
    private bool _crossFade = true;
    private string _animationNamePrefix = "Animation";
    private int[]? _animationSequence;
    private int _index;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Leaves before the remainders below, which would divide by zero on an empty sequence.
        if (_animationSequence == null || _animationSequence.Length == 0)
        {
            return;
        }
        string state = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", _animationNamePrefix, _animationSequence[_index % _animationSequence.Length]);
        if (_crossFade)
        {
            animator.CrossFade(state, RandomAnimationSelector.CrossFadeTime, layerIndex);
        }
        else
        {
            animator.Play(state, layerIndex);
        }
        _index = (_index + 1) % _animationSequence.Length;
    }

    public override StateScript CloneForAnimator()
    {
        var copy = (SequenceLoopAnimationSelector)base.CloneForAnimator();
        // The array is a reference, so it is cloned to keep a change in one copy from reaching the
        // other.
        copy._animationSequence = (int[]?)_animationSequence?.Clone();
        return copy;
    }
}
