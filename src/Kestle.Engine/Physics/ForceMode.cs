namespace Kestle.Engine.Physics;

/// <summary>How a force or torque given to a rigid body changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A force over the next step: the velocity changes by force / mass × step.</summary>
    Force,

    /// <summary>An acceleration over the next step: the velocity changes by force × step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant kick: the velocity changes by force / mass at once.</summary>
    Impulse,

    /// <summary>An instant velocity change of exactly the given vector, whatever the mass.</summary>
    VelocityChange,
}
