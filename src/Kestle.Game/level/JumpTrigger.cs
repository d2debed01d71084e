using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>Makes the player that enters its trigger jump, at this trigger's own jump speed.</summary>
public sealed class JumpTrigger : Component
{
    private float _jumpSpeed = 10f;
    private bool _usable = true;

    public float JumpSpeed => _jumpSpeed;

    /// <summary>Bound to a trigger entity's enter event: only a player jumps.</summary>
    public void jump(TriggerEntity trigger, SceneObject go)
    {
        var observer = go.GetComponent<Player>()?.ObserverController;
        if (observer == null || !_usable)
        {
            return;
        }
        observer.InputController?.jump(this);
        observer.MovementController?.jump(this);
    }

    protected override void Awake()
    {
        if (!float.IsFinite(_jumpSpeed) || _jumpSpeed < 0f)
        {
            _usable = false;
            Runtime.Log.Warning($"{this}: _jumpSpeed {_jumpSpeed} is not a speed of at least 0; this trigger makes no one jump.");
        }
    }
}
