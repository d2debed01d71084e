namespace Kestle.Engine.Tweening;

/// <summary>Where a tweener reads and writes its value.</summary>
internal enum TweenProperty
{
    Delegates,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalScale,
    MaterialColor,
}
