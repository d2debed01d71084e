using Kestle.Kit.SplineMovement;

namespace Kestle.Kit.Components;

/// <summary>The unit direction along the path at a spline follower's point.</summary>
public sealed class SplineDirectionProvider : DirectionProvider
{
    private SplineFollower? _splineFollower;

    public override Vector3 Direction => _splineFollower == null ? Vector3.Zero : _splineFollower.SplineDirection;
}
