namespace Kestle.Game;

/// <summary>Switches its object on, then sets off a crumble burst (bound to a scene event).</summary>
public sealed class CrumbleBehaviousExecutor : BehaviourExecutor
{
    private CrumbleSpawner? _crumble;

    public override void execute()
    {
        base.execute();
        _crumble?.StartRoutine(_crumble.crumble());
    }
}
