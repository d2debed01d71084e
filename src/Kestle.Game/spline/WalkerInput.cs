using Kestle.Engine.Physics;

namespace Kestle.Utility.Walker;

/// <summary>
/// The game's base of walker input sources: answers with real values only while active, and holds a
/// jump flag for 0.2 s of game time after <see cref="jump"/>.
/// </summary>
public abstract class WalkerInput : WalkerInputSource
{
    private const float JumpFlagSeconds = 0.2f;

    protected bool _isActive;
    private bool _activateAtStart;
    protected bool _isJumping;
    private RoutineHandle _jumpRoutine;

    public bool IsActive => _isActive;

    public sealed override float HorizontalValue() => horizontalValue();

    public sealed override float VerticalValue() => verticalValue();

    public sealed override bool JumpFlag() => jumpFlag();

    public abstract float horizontalValue();

    public abstract float verticalValue();

    public virtual bool jumpFlag() => _isJumping;

    public virtual void virtualAwake()
    {
    }

    public virtual void virtualStart()
    {
    }

    public virtual void activate(bool state) => _isActive = state;

    public virtual void jump()
    {
        stopJumpRoutine();
        _jumpRoutine = StartRoutine(jumpRoutine());
    }

    protected override void Awake() => virtualAwake();

    protected override void Start()
    {
        if (_activateAtStart)
        {
            activate(true);
        }
        virtualStart();
    }

    protected override void OnDestroy() => stopJumpRoutine();

    private void stopJumpRoutine()
    {
        if (!_jumpRoutine.IsNone)
        {
            StopRoutine(_jumpRoutine);
            _jumpRoutine = RoutineHandle.None;
        }
    }

    private IEnumerator<object?> jumpRoutine()
    {
        _isJumping = true;
        yield return Wait.ForSeconds(JumpFlagSeconds);
        _isJumping = false;
    }
}
