using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Tests.Physics;

namespace Kestle.Engine.Tests.Regression;

/// <summary>
/// Every rigid-body setter used to give the simulated body all its settings again, work its inertia out
/// again and wake it, even when the value had not changed: a resting body that game code kept setting
/// (the walker sets its gravity every step) could never sleep.
/// </summary>
public sealed class BodySettingsWrittenOnChangeTests
{
    [Fact]
    public void Setting_unchanged_values_every_frame_lets_a_resting_body_sleep()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0f, 0.6f, 0f), mass: 2f);
        scene.RunSeconds(3f);
        Assert.True(box.IsSleeping);

        for (int i = 0; i < 60; i++)
        {
            box.UseGravity = true;
            box.Mass = 2f;
            box.Drag = box.Drag;
            box.IsKinematic = false;
            box.CollisionDetection = box.CollisionDetection;
            scene.Run(1);
        }

        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void Changes_made_between_steps_all_reach_the_next_step()
    {
        using var scene = new PhysicsScene();
        var box = scene.DynamicBox("box", new Vector3(0f, 10f, 0f));
        scene.Run(1);
        box.UseGravity = false;
        box.Mass = 3f;
        box.UseGravity = true;
        box.UseGravity = false;
        scene.Run(2);
        float coasting = box.Velocity.Y;
        scene.Run(10);
        // The last word was no gravity: it coasts without speeding up.
        Assert.Equal(coasting, box.Velocity.Y, 4);

        box.UseGravity = true;
        scene.Run(10);
        Assert.True(box.Velocity.Y < coasting - 1f);
        // The torque impulse is scaled by the new mass's inertia, applied before the step.
        box.AngularVelocity = Vector3.Zero;
        box.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        float withThree = box.AngularVelocity.Y;
        box.Mass = 6f;
        box.AngularVelocity = Vector3.Zero;
        box.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        Assert.Equal(withThree / 2f, box.AngularVelocity.Y, 3);
    }
}
