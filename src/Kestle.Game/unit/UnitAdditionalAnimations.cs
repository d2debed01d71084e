using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// The unit's extra animation states, written to every model's animator: input active, hit, death and
/// dance. Each write skips an animator whose controller lacks the parameter.
/// </summary>
public sealed class UnitAdditionalAnimations : Component
{
    private static readonly int InputActivatedId = Animator.StringToHash("InputActivated");
    private static readonly int HitTriggerId = Animator.StringToHash("HitTrigger");
    private static readonly int IsDeadId = Animator.StringToHash("IsDead");
    private static readonly int DanceTriggerId = Animator.StringToHash("DanceTrigger");

    private Animator?[]? _animators;

    public void manualInitialization(Animator?[]? animators) => _animators = animators;

    public void activateInput(bool state)
    {
        if (_animators == null)
        {
            return;
        }
        foreach (var animator in _animators)
        {
            if (UtilityMethods.hasAnimatorParameter(animator, InputActivatedId))
            {
                animator!.SetBool(InputActivatedId, state);
            }
        }
    }

    public void hitAnimation()
    {
        if (_animators == null)
        {
            return;
        }
        foreach (var animator in _animators)
        {
            if (UtilityMethods.hasAnimatorParameter(animator, HitTriggerId))
            {
                animator!.SetTrigger(HitTriggerId);
            }
        }
    }

    /// <summary>Falls down: root motion on first, so the death clip may carry the body.</summary>
    public void deathAnimation()
    {
        if (_animators == null)
        {
            return;
        }
        foreach (var animator in _animators)
        {
            if (UtilityMethods.hasAnimatorParameter(animator, IsDeadId))
            {
                animator!.ApplyRootMotion = true;
                animator.SetBool(IsDeadId, true);
            }
        }
    }

    /// <summary>Dances: the dance parameter is a bool that stays set.</summary>
    public void danceAnimation()
    {
        if (_animators == null)
        {
            return;
        }
        foreach (var animator in _animators)
        {
            if (UtilityMethods.hasAnimatorParameter(animator, DanceTriggerId))
            {
                animator!.SetBool(DanceTriggerId, true);
            }
        }
    }
}
