namespace Kestle.Engine.Physics;

/// <summary>How a body's drawn pose relates to its simulated one between physics steps.</summary>
public enum RigidBodyInterpolation
{
    None,
    Interpolate,
}
