using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>The shared settings of obstacles, cubes and gates: hit effects, the punch of cubes the player cannot take, and the speed a cube needs to merge or pass a gate.</summary>
public sealed class ObstacleSettings : Asset
{
    public SlowdownData SlowdownData;
    public bool SpawnCollisionVFX = true;
    public Color VFXDefaultColor = Color.White;
    public Template[] CollisionVFXTemplates = [];
    public bool UsePunchSettings = true;
    public RandomizedFloat PunchAngleMax = new(30f);
    public RandomizedFloat PunchStrength = new(100f);
    public RandomizedFloat PunchUpStrength = new(50f);
    public RandomizedFloat PunchTorqueRadius = new(1f);
    public RandomizedFloat PunchTorqueStrength = new(100f);
    public ForceMode PunchForceMode = ForceMode.Acceleration;

    /// <summary>The two bodies' squared speeds must add up to more than this for a merge or a gate change.</summary>
    public float ObstacleCollisionVelocityMin = 5f;

    /// <summary>A plain obstacle hit by a cube or a gate destroys that object too.</summary>
    public bool DestroyObstacleOnHit = true;
}
