namespace Kestle.Utility.Walker;

/// <summary>
/// Steers the walker from the keyboard: the input axes (arrows and A/D, W/S), raw or smoothed, and a
/// held jump key.
/// </summary>
public sealed class WalkerKeyboardInput : WalkerInput
{
    /// <summary>Axis units per second the smoothed values move toward the raw ones.</summary>
    private const float SmoothingSpeed = 3f;

    private bool _useRawInput = true;
    private Key _jumpKey = Key.Space;
    private string _verticalInputAxis = "Vertical";
    private string _horizontalInputAxis = "Horizontal";
    private float _smoothedHorizontal;
    private float _smoothedVertical;

    public override float horizontalValue() => !_isActive ? 0f
        : _useRawInput ? Runtime.Input.GetAxisRaw(_horizontalInputAxis) : _smoothedHorizontal;

    public override float verticalValue() => !_isActive ? 0f
        : _useRawInput ? Runtime.Input.GetAxisRaw(_verticalInputAxis) : _smoothedVertical;

    public override bool jumpFlag() => _isActive && Runtime.Input.GetKey(_jumpKey);

    protected override void Update()
    {
        float step = SmoothingSpeed * Runtime.Time.DeltaTime;
        _smoothedHorizontal = MathUtil.MoveTowards(_smoothedHorizontal, Runtime.Input.GetAxisRaw(_horizontalInputAxis), step);
        _smoothedVertical = MathUtil.MoveTowards(_smoothedVertical, Runtime.Input.GetAxisRaw(_verticalInputAxis), step);
    }
}
