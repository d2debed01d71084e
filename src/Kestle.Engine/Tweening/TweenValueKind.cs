namespace Kestle.Engine.Tweening;

/// <summary>What a tweener interpolates, and so how its four stored floats are read.</summary>
internal enum TweenValueKind
{
    /// <summary>Nothing: delayed calls, sequence callbacks.</summary>
    None,
    Float,
    Vector2,
    Vector3,
    Color,
    Integer,

    /// <summary>A quaternion, turned along the shorter arc.</summary>
    Rotation,

    /// <summary>A turn by Euler angles added to the start rotation; may exceed half a turn.</summary>
    RotateBy,

    /// <summary>A straight move with hops above it.</summary>
    Jump,
}
