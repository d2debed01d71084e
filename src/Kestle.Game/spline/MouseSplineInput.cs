namespace Kestle.Kit.SplineMovement;

/// <summary>
/// Turns horizontal drags of the primary pointer into sideways steps. Drags are measured in pixels of
/// the 1080-wide portrait reference, so steering feels the same at every window size.
/// </summary>
public sealed class MouseSplineInput : SplineInput
{
    private const float ReferenceWidth = 1080f;

    private bool _mousePressed;
    private float _inputDelta;
    private float _previousMouseX;

    /// <summary>Raised when the pointer goes down while steering is possible.</summary>
    public SceneEvent MousePressed { get; } = new();

    /// <summary>Raised when the pointer goes up after a press.</summary>
    public SceneEvent MouseReleased { get; } = new();

    public bool MouseIsPressed => _mousePressed;

    public override void prepareInput()
    {
        base.prepareInput();
        _mousePressed = true;
        _previousMouseX = pointerX();
    }

    public void copy(MouseSplineInput splineInput)
    {
        _mousePressed = splineInput._mousePressed;
        _previousMouseX = splineInput._previousMouseX;
    }

    /// <summary>The sideways step a drag of <paramref name="inputDelta"/> reference pixels makes this frame.</summary>
    public float smoothInputDelta(float inputDelta)
    {
        var settings = Settings;
        if (settings == null)
        {
            return 0f;
        }
        bool log = _debug && _debugInput && inputDelta != 0f;
        if (log)
        {
            Runtime.Log.Info($"inputDelta: {inputDelta}", LogColor.Yellow);
        }
        float bound = MathF.Abs(settings.MaxSwerveAmount);
        float step = Math.Clamp(settings.InputSpeedMOBILE * inputDelta * Runtime.Time.DeltaTime, -bound, bound);
        if (log)
        {
            Runtime.Log.Info($"swerveAmount: {step}", LogColor.Green);
        }
        return step;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerPressed)
        {
            _mousePressed = true;
        }
        if (!_isActive || !_calculateScreenInput || _targetToFollow != null)
        {
            _horizontalMovement = 0f;
            return;
        }
        float x = pointerX();
        if (input.PointerPressed)
        {
            _mousePressed = true;
            _previousMouseX = x;
            MousePressed.Invoke();
        }
        if (_mousePressed && input.PointerReleased)
        {
            _mousePressed = false;
            _inputDelta = 0f;
            _horizontalMovement = 0f;
            MouseReleased.Invoke();
        }
        else if (_mousePressed && input.PointerHeld)
        {
            _inputDelta = x - _previousMouseX;
            _horizontalMovement = smoothInputDelta(_inputDelta);
            _previousMouseX = x;
        }
        else
        {
            _horizontalMovement = 0f;
        }
        if (_debug && _debugDirection && Follower != null)
        {
            Runtime.DebugLines.Set("SDir", $"SDir: {Follower.SplineDirection}");
            Runtime.DebugLines.Set("SODir", $"SODir: {Follower.SplineDirectionWithOffset}");
        }
    }

    private float pointerX()
    {
        var input = Runtime.Input;
        float width = input.ScreenSize.X;
        return width > 0f ? input.PointerPosition.X * ReferenceWidth / width : input.PointerPosition.X;
    }
}
