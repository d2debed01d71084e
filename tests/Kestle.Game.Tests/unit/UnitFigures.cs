/*
 * Supplies the animation side of a test unit: animator controllers with or without the parameters
 * the unit writes, and model objects that carry them. AddAnimation hangs a model holder under the
 * rig's visual, fills it through Model, and puts the animation components beside the rig's other
 * controllers. It has to run inside UnitRig's beforeWake callback, because the rig's constructor
 * wakes the whole tree as its last step and the fields set here must be filled by then.
 */
using Kestle.Engine;
using Kestle.Engine.Animation;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Utility.Walker;

namespace Kestle.Game.Tests.unit;

/// <summary>Animator controllers and model objects for tests of the unit's looks.</summary>
internal static class UnitFigures
{
    /// <summary>
    /// The same ten names in the same order as the parameters Full declares; a name added to one
    /// has to be added to the other. DanceTrigger is declared there as a Bool, not a Trigger.
    /// </summary>
    public static readonly string[] UnitParameters =
        ["InputActivated", "HitTrigger", "IsDead", "DanceTrigger", "VerticalSpeed", "HorizontalSpeed", "HorizontalSpeedSigned", "IsGrounded", "OnLand", "OnJump"];

    /// <summary>A controller with every parameter the unit writes, in one empty state.</summary>
    public static AnimatorController Full() => new()
    {
        Name = "full",
        Parameters =
        [
            P("InputActivated", AnimatorParameterType.Bool),
            P("HitTrigger", AnimatorParameterType.Trigger),
            P("IsDead", AnimatorParameterType.Bool),
            P("DanceTrigger", AnimatorParameterType.Bool),
            P("VerticalSpeed", AnimatorParameterType.Float),
            P("HorizontalSpeed", AnimatorParameterType.Float),
            P("HorizontalSpeedSigned", AnimatorParameterType.Float),
            P("IsGrounded", AnimatorParameterType.Bool),
            P("OnLand", AnimatorParameterType.Trigger),
            P("OnJump", AnimatorParameterType.Trigger),
        ],
        Layers = [new AnimatorLayer { Name = "Base", States = [new AnimatorState { Name = "Idle" }] }],
    };

    /// <summary>A controller with none of the unit's parameters.</summary>
    public static AnimatorController Bare() => new()
    {
        Name = "bare",
        Parameters = [P("Other", AnimatorParameterType.Float)],
        Layers = [new AnimatorLayer { Name = "Base", States = [new AnimatorState { Name = "Idle" }] }],
    };

    public static AnimatorParameter P(string name, AnimatorParameterType type) => new() { Name = name, Type = type };

    /// <summary>A dormant model object under <paramref name="parent"/> with its animator and <see cref="PlayerModel"/>.</summary>
    public static PlayerModel Model(Runtime runtime, Transform parent, string name, AnimatorController controller, bool active = true)
    {
        var obj = runtime.CreateDormant(name, null);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.SetActive(active);
        // The Animator goes on before PlayerModel, so the model finds it on its own object
        // whenever it looks.
        obj.AddComponent(new Animator { Controller = controller });
        return obj.AddComponent<PlayerModel>();
    }

    /// <summary>Adds an animation controller to a unit rig before it wakes: a model holder under the visual with two models.</summary>
    public static (UnitAnimationController Controller, UnitAdditionalAnimations Extras, WalkerAnimatorController Walker) AddAnimation(
        UnitRig rig, params (string Name, AnimatorController Controller, bool Active)[] models)
    {
        var holder = rig.child("ModelHolder", rig.Visual.Owner);
        foreach (var (name, controller, active) in models)
        {
            Model(rig.Runtime, holder.Transform, name, controller, active);
        }
        // The rig does not expose its Controllers object, so it is reached as the observer's
        // parent; the null-forgiving mark holds because the rig always creates the observer as a
        // child.
        var animationObject = rig.child("Animation", rig.Observer.Owner.Transform.Parent!.Owner);
        var extras = animationObject.AddComponent<UnitAdditionalAnimations>();
        var walker = animationObject.Add<WalkerAnimatorController>("_controller", rig.Walker);
        // Comes last because it takes the two components added above as field values.
        var controllerComponent = animationObject.Add<UnitAnimationController>(
            ("_visualHolder", rig.Visual),
            ("_modelHolder", holder.Transform),
            ("_movementAnimationController", walker),
            ("_playerAdditionalAnimations", extras));
        return (controllerComponent, extras, walker);
    }
}
