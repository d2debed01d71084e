/*
 * Checks that a model carried by a walker turns its up axis to the ground normal while the walker
 * stands, and holds its rotation in the air. onRamp builds a tilted box, a walker above it and the
 * model as the walker's child; the tests then step frames themselves and read the model's local
 * rotation. The walker starts clear of the ramp, so the ground test must step until it has landed
 * before it measures anything.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.kit;

public class TurnTowardsMoverGroundTests
{
    /// <summary>A walker standing on a ramp tilted about z, with a model below it that tilts with the ground.</summary>
    private static (Runtime Rt, CharacterWalker Walker, TurnTowardsMoverGround Tilt) onRamp(float rampDegrees)
    {
        var rt = SplineScene.NewRuntime();
        var ramp = rt.CreateObject("Ramp");
        ramp.Transform.Rotation = Rotations.Euler(0f, 0f, rampDegrees);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var walkerObject = rt.CreateObject("Walker");
        walkerObject.Transform.Position = new Vector3(0f, 1.6f, 0f);
        walkerObject.AddComponent<RigidBody>();
        walkerObject.AddComponent<CapsuleCollider>();
        var walker = walkerObject.AddComponent<CharacterWalker>();

        // Created dormant so that _mover and _additionalAngle are set before Wake brings the
        // component to life.
        var model = rt.CreateDormant("Model", null);
        model.Transform.SetParent(walkerObject.Transform, worldPositionStays: false);
        var tilt = model.Add<TurnTowardsMoverGround>(("_mover", walker), ("_additionalAngle", Vector3.Zero));
        rt.Wake(model);
        return (rt, walker, tilt);
    }

    [Fact]
    public void On_the_ground_the_model_tilts_to_the_ground_normal_at_its_turn_speed()
    {
        var (rt, walker, tilt) = onRamp(20f);
        // Allows up to 30 frames for the landing; the assertion after the loop tells a landing
        // from a timeout.
        for (int i = 0; i < 30 && !walker.IsGrounded; i++)
        {
            rt.Frame(SplineScene.Frame);
        }
        Assert.True(walker.IsGrounded);
        float before = Rotations.Angle(Quaternion.Identity, tilt.Transform.LocalRotation);

        rt.Frame(SplineScene.Frame);
        float step = Rotations.Angle(Quaternion.Identity, tilt.Transform.LocalRotation) - before;
        // One frame may turn the model by at most 50 times the frame length; the 1e-3 absorbs
        // float rounding.
        Assert.InRange(step, 0f, 50f * SplineScene.Frame + 1e-3f);

        for (int i = 0; i < 60; i++)
        {
            rt.Frame(SplineScene.Frame);
        }
        // A dot product of 0.999 allows about 2.6 degrees between the two directions.
        Assert.True(Vector3.Dot(walker.GroundNormal, tilt.Transform.Up) > 0.999f, $"up {tilt.Transform.Up}, ground {walker.GroundNormal}");
    }

    [Fact]
    public void In_the_air_the_model_keeps_its_rotation()
    {
        var (rt, walker, tilt) = onRamp(20f);
        walker.Transform.Position = new Vector3(0f, 30f, 0f);
        // Gives the model a rotation to turn to, so an unchanged identity shows that being
        // airborne holds it back.
        tilt.setAdditionalRotation(45f);
        for (int i = 0; i < 10; i++)
        {
            rt.Frame(SplineScene.Frame);
        }
        Assert.False(walker.IsGrounded);
        Assert.Equal(Quaternion.Identity, tilt.Transform.LocalRotation);
    }
}
