using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tweening;

/// <summary>
/// Tweens of a transform, run by its runtime's tween engine. Each reads its start value when it begins
/// and has the transform as its target, so it stops by itself when the object is destroyed.
/// </summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenValueKind.Vector3, TweenProperty.Position, new Vector4(to, 0f), duration, MathUtil.IsFinite(to));

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenValueKind.Vector3, TweenProperty.LocalPosition, new Vector4(to, 0f), duration, MathUtil.IsFinite(to));

    /// <summary>Turns the world rotation to <paramref name="to"/> along the shorter arc.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion to, float duration) =>
        Make(transform, TweenValueKind.Rotation, TweenProperty.Rotation, TweenEngine.AsVector(Quaternion.Normalize(to)), duration, MathUtil.IsFinite(to));

    /// <summary>Turns the world rotation to the one of these Euler angles (degrees), along the shorter arc.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        TweenRotation(transform, Rotations.Euler(eulerDegrees), duration);

    public static Tween TweenLocalRotation(this Transform transform, Quaternion to, float duration) =>
        Make(transform, TweenValueKind.Rotation, TweenProperty.LocalRotation, TweenEngine.AsVector(Quaternion.Normalize(to)), duration, MathUtil.IsFinite(to));

    public static Tween TweenLocalRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        TweenLocalRotation(transform, Rotations.Euler(eulerDegrees), duration);

    /// <summary>
    /// Turns by <paramref name="eulerDegrees"/> added to the rotation the transform has when the tween
    /// begins, about its own axes or the world's; a turn of 360 degrees or more goes all the way round.
    /// </summary>
    public static Tween TweenRotateBy(this Transform transform, Vector3 eulerDegrees, float duration, bool aboutLocalAxes = true)
    {
        var t = Build(transform, TweenValueKind.RotateBy, TweenProperty.Rotation, new Vector4(eulerDegrees, 0f), duration, MathUtil.IsFinite(eulerDegrees));
        t.LocalAxes = aboutLocalAxes;
        return t.Engine.Handle(t);
    }

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenValueKind.Vector3, TweenProperty.LocalScale, new Vector4(to, 0f), duration, MathUtil.IsFinite(to));

    public static Tween TweenScale(this Transform transform, float uniform, float duration) =>
        TweenScale(transform, new Vector3(uniform), duration);

    /// <summary>Hops from where the transform is when the tween begins to the world point <paramref name="to"/>.</summary>
    public static Tween TweenJump(this Transform transform, Vector3 to, float jumpPower, int jumps, float duration) =>
        Jump(transform, TweenProperty.Position, to, jumpPower, jumps, duration);

    public static Tween TweenLocalJump(this Transform transform, Vector3 to, float jumpPower, int jumps, float duration) =>
        Jump(transform, TweenProperty.LocalPosition, to, jumpPower, jumps, duration);

    /// <summary>Kills the tweens whose target is this transform (those made by these helpers).</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform.Owner.Runtime.Tweens.Kill(transform, complete);

    private static Tween Jump(Transform transform, TweenProperty property, Vector3 to, float jumpPower, int jumps, float duration)
    {
        var t = Build(transform, TweenValueKind.Jump, property, new Vector4(to, 0f), duration, MathUtil.IsFinite(to) && float.IsFinite(jumpPower));
        TweenEngine.SetJump(t, jumpPower, jumps);
        return t.Engine.Handle(t);
    }

    private static Tween Make(Transform transform, TweenValueKind kind, TweenProperty property, Vector4 end, float duration, bool valid)
    {
        var t = Build(transform, kind, property, end, duration, valid);
        return t.Engine.Handle(t);
    }

    private static Tweener Build(Transform transform, TweenValueKind kind, TweenProperty property, Vector4 end, float duration, bool valid)
    {
        var t = transform.Owner.Runtime.Tweens.NewValue(kind, duration, null, null, end, valid);
        t.Property = property;
        t.Target = transform;
        return t;
    }
}
