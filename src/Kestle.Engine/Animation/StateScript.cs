using Kestle.Engine.Content;

namespace Kestle.Engine.Animation;

/// <summary>
/// A script attached to an animator state, told when the state is entered, each frame while it plays and
/// when it is left. Written in content inside its state; each animator runs its own copy, so a script may
/// keep state of its own.
/// </summary>
public abstract class StateScript : Asset
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>A copy for one animator; scripts holding lists or other references copy those too.</summary>
    public virtual StateScript CloneForAnimator() => (StateScript)MemberwiseClone();
}
