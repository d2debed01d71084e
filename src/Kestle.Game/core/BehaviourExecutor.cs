using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>Switches its own object on when told (bound to a scene event).</summary>
public class BehaviourExecutor : KestleBehaviour
{
    public virtual void execute() => Owner.SetActive(true);
}
