namespace Kestle.Game;

/// <summary>Marks the object that draws the level's fog; the look shows it when fog is on and hides it when off.</summary>
public sealed class FogPlane : Component
{
}
