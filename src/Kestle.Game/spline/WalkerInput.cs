using Kestle.Engine.Physics;

namespace Kestle.Utility.Walker;

/// <summary>
/// The game's base of walker input sources: answers with real values only while active, and holds a
/// jump flag for 0.2 s of game time after <see cref="jump"/>. The flag keeps its own end time rather than
/// running a routine, so a jump allocates nothing.
/// </summary>
public abstract class WalkerInput : WalkerInputSource
{
    private const float JumpFlagSeconds = 0.2f;

    protected bool _isActive;
    private bool _activateAtStart;
    protected bool _isJumping;
    private double _jumpEnds;

    public bool IsActive => _isActive;

    public sealed override float HorizontalValue() => horizontalValue();

    public sealed override float VerticalValue() => verticalValue();

    public sealed override bool JumpFlag() => jumpFlag();

    public abstract float horizontalValue();

    public abstract float verticalValue();

    public virtual bool jumpFlag()
    {
        if (_isJumping && Runtime.Time.TimeAsDouble >= _jumpEnds)
        {
            _isJumping = false;
        }
        return _isJumping;
    }

    public virtual void virtualAwake()
    {
    }

    public virtual void virtualStart()
    {
    }

    public virtual void activate(bool state) => _isActive = state;

    /// <summary>Raises the jump flag for the next 0.2 s of game time; a second call restarts those 0.2 s.</summary>
    public virtual void jump()
    {
        _isJumping = true;
        _jumpEnds = Runtime.Time.TimeAsDouble + JumpFlagSeconds;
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
}
