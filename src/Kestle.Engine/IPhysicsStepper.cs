namespace Kestle.Engine;

/// <summary>The physics world as the frame loop sees it: one fixed step of game time at a time.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers its reports.</summary>
    void Step(float dt);
}
