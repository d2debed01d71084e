namespace Kestle.Kit.SplineMovement;

/// <summary>Steering without sideways movement: runs along the path at the present offset.</summary>
public sealed class AutoSplineInput : SplineInput
{
}
