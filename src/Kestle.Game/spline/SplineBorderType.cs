namespace Kestle.Kit.SplineMovement;

/// <summary>Which sides of a road get a border.</summary>
[Flags]
public enum SplineBorderType
{
    None = 0,
    LeftSide = 2,
    RightSide = 4,
}
