namespace Kestle.Engine.Paths;

/// <summary>Whether points are given in their object's local space or in the world.</summary>
public enum PointSpace
{
    Local,
    World,
}
