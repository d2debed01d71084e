namespace Kestle.Game;

/// <summary>Tuning of the unit's speed: the ramp after activation, its bounds and the default slow-down.</summary>
public sealed class PlayerMovementSettings : Asset
{
    /// <summary>Speed added per frame at curve value 1.</summary>
    public float MovementSpeedDelta = 15f;

    /// <summary>How fast the ramp moves along its curve, per second.</summary>
    public float MovementSpeedCurveDelta = 0.1f;

    /// <summary>Curve position at which a ramp starts.</summary>
    public float MovementSpeedCurveInitialTime = 0.1f;

    public FloatCurve MovementSpeedCurve = FloatCurve.Linear01();

    /// <summary>Ramp ceiling at creation, and the speed counted as full speed.</summary>
    public float MovementSpeed = 10f;

    /// <summary>Speed after the ramp is stopped.</summary>
    public float MovementSpeedMin = 1f;

    /// <summary>Absolute bound of the movement speed.</summary>
    public float MovementSpeedMax = 15f;

    /// <summary>Bound of the factor by which the body's lag behind its target point scales the walker's speed.</summary>
    public float ClampedMovementDirectionMagnitude = 1.4142135f;

    public SlowdownData DefaultSlowdownData;
}
