namespace Kestle.Kit.Utility;

/// <summary>The tick in which a mover works: each frame, after each frame, or each physics step.</summary>
public enum UpdateModes
{
    PerFrame = 0,
    AfterFrame = 1,
    PhysicsStep = 2,
}
