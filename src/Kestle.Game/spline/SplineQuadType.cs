namespace Kestle.Kit.SplineMovement;

/// <summary>Which end faces of a road slab get a cap.</summary>
[Flags]
public enum SplineQuadType
{
    None = 0,
    FrontSide = 2,
    BackSide = 4,
}
