/*
 * Checks how a character walker and loose boxes react to kinematic bodies whose transforms are
 * driven by linear tweens. Kinematic builds each mover, while the road and the walker come from
 * helpers shared with CharacterWalkerTests. Each test sets a known speed through distance and
 * duration, steps the scene, and checks that riders are carried, pushed things stay ahead of the
 * wall, and nothing is flung upward.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Physics;

/// <summary>The walker and loose boxes against bodies that tweens move: platforms, spinners, sliding walls.</summary>
public sealed class MovingGroundTests
{
    /// <summary>
    /// StaticBox makes a collider without a body; the kinematic body added here lets contacts treat
    /// it as a mover that nothing can push back.
    /// </summary>
    private static SceneObject Kinematic(PhysicsScene scene, string name, Vector3 position, Vector3 size)
    {
        var obj = scene.StaticBox(name, position, size);
        obj.AddComponent<RigidBody>().IsKinematic = true;
        return obj;
    }

    [Fact]
    public void A_walker_dropped_on_a_sliding_platform_lands_and_rides_along_with_it()
    {
        using var scene = new PhysicsScene();
        CharacterWalkerTests.Road(scene);
        var platform = Kinematic(scene, "platform", new Vector3(0f, 1f, 5f), new Vector3(4f, 0.5f, 4f));
        // Six units in three seconds is a steady 2 units a second.
        platform.Transform.TweenPosition(new Vector3(6f, 1f, 5f), 3f).SetEase(Ease.Linear);
        var (walker, _) = CharacterWalkerTests.Walker(scene, new Vector3(0f, 2.5f, 5f));
        int landings = 0;
        walker.Landed += _ => landings++;
        // Gives up after 100 steps, two seconds, so a walker that never lands fails the next check
        // instead of looping for ever.
        for (int i = 0; i < 100 && landings == 0; i++)
        {
            scene.Run(1);
        }
        Assert.Equal(1, landings);
        // The platform slid on under the falling walker: where it stands on it now is where it stays.
        var onPlatform = walker.Transform.Position - platform.Transform.Position;

        scene.RunSeconds(1.5f);

        Assert.True(walker.IsGrounded);
        // Still one landing: riding must not flicker between ground and air, which would raise the
        // event again.
        Assert.Equal(1, landings);
        Assert.Same(platform.GetComponent<RigidBody>(), walker.Ground);
        // The platform covers 3 units in the 1.5 seconds alone, and the time spent falling comes
        // on top. This guards against the ride being tested on a platform that had stopped.
        Assert.True(platform.Transform.Position.X > 3f, "the platform went on moving");
        var offset = walker.Transform.Position - platform.Transform.Position;
        Assert.InRange(offset.X - onPlatform.X, -0.1f, 0.1f);
        Assert.InRange(offset.Z, -0.05f, 0.05f);
        // The platform's top is at 1 + 0.25 = 1.25, and the walker's position is at its feet.
        Assert.InRange(walker.Transform.Position.Y, 1.2f, 1.3f);
    }

    [Fact]
    public void A_walker_on_a_spinning_disc_is_carried_round_at_its_distance_from_the_axis()
    {
        using var scene = new PhysicsScene();
        CharacterWalkerTests.Road(scene);
        var disc = Kinematic(scene, "disc", new Vector3(0f, 0.25f, 10f), new Vector3(8f, 0.5f, 8f));
        // A quarter turn a second, about the world's up axis.
        disc.Transform.TweenRotateBy(new Vector3(0f, 360f, 0f), 4f).SetEase(Ease.Linear).SetLoops(-1);
        // Starts 2 units from the axis along X, just above the disc's top at 0.5.
        var (walker, _) = CharacterWalkerTests.Walker(scene, new Vector3(2f, 0.55f, 10f));

        scene.RunSeconds(1f);

        var offset = walker.Transform.Position - disc.Transform.Position;
        // Height is dropped so that only the distance from the vertical axis counts.
        offset.Y = 0f;
        Assert.InRange(offset.Length(), 1.7f, 2.3f);
        // Acos gives the angle without a sign, so 90 could mean either direction; the later
        // comparison with the disc's own right axis settles which.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(offset), Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 75f, 105f);
        // It turns the way the disc does: the disc's own x axis leads the walker round.
        Assert.True(Vector3.Dot(Vector3.Normalize(offset), disc.Transform.Right) > 0.95f, $"walker at {offset}, disc right {disc.Transform.Right}");
        Assert.True(walker.IsGrounded);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(12f)]
    public void A_sliding_wall_shoves_a_standing_walker_ahead_of_it_without_passing_through_or_throwing_it_up(float speed)
    {
        using var scene = new PhysicsScene();
        CharacterWalkerTests.Road(scene);
        var wall = Kinematic(scene, "wall", new Vector3(-2f, 1f, 5f), new Vector3(0.3f, 2f, 4f));
        // Eight units at the given speed: 2 seconds at 4, about 0.67 at 12. The 150 steps below
        // last 3 seconds, so the wall has stopped well before the final checks.
        wall.Transform.TweenPosition(new Vector3(6f, 1f, 5f), 8f / speed).SetEase(Ease.Linear);
        var (walker, _) = CharacterWalkerTests.Walker(scene, new Vector3(0f, 0f, 5f));
        float highest = 0f;

        for (int i = 0; i < 150; i++)
        {
            scene.Run(1);
            highest = MathF.Max(highest, walker.Transform.Position.Y);
            // Checked after each step, because a walker that tunnels through the wall for a moment
            // could still end up in a plausible place.
            Assert.True(walker.Transform.Position.X > wall.Transform.Position.X - 0.05f,
                $"step {i}: walker at {walker.Transform.Position.X} behind the wall at {wall.Transform.Position.X}");
        }

        // The wall stops with its centre at 6 and its leading face at 6.15, and the walker's
        // centre must be at least another 0.3 ahead.
        Assert.True(walker.Transform.Position.X >= 6f + 0.15f + 0.3f, $"pushed to {walker.Transform.Position}");
        Assert.InRange(highest, 0f, 0.3f);
        Assert.True(walker.IsGrounded);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(12f)]
    public void A_sliding_wall_pushes_a_loose_box_along_the_road_without_launching_it(float speed)
    {
        using var scene = new PhysicsScene();
        CharacterWalkerTests.Road(scene);
        var wall = Kinematic(scene, "wall", new Vector3(-2f, 1f, 5f), new Vector3(0.3f, 2f, 4f));
        wall.Transform.TweenPosition(new Vector3(6f, 1f, 5f), 8f / speed).SetEase(Ease.Linear);
        var box = scene.DynamicBox("box", new Vector3(0f, 0.5f, 5f));
        float highest = 0f;

        for (int i = 0; i < 150; i++)
        {
            scene.Run(1);
            highest = MathF.Max(highest, box.Transform.Position.Y);
            Assert.True(box.Transform.Position.X > wall.Transform.Position.X,
                $"step {i}: box at {box.Transform.Position.X} behind the wall at {wall.Transform.Position.X}");
        }

        // The wall's face ends at 6.15 and the box is half a unit deep, so flush contact gives
        // 6.65; 6.5 leaves some slack.
        Assert.True(box.Transform.Position.X > 6.5f, $"pushed to {box.Transform.Position}");
        // The box starts with its centre at 0.5. It may tip or hop when struck, but not rise by
        // more than a unit.
        Assert.InRange(highest, 0f, 1.5f);
    }

    [Fact]
    public void A_jump_from_a_rising_platform_adds_the_platform_rise_to_the_jump_speed()
    {
        using var scene = new PhysicsScene();
        CharacterWalkerTests.Road(scene);
        var lift = Kinematic(scene, "lift", new Vector3(0f, 0.25f, 5f), new Vector3(4f, 0.5f, 4f));
        var (walker, input) = CharacterWalkerTests.Walker(scene, new Vector3(0f, 0.55f, 5f));
        // Lets the walker settle on the lift while it is still, so that the rise starts with it
        // grounded.
        scene.RunSeconds(0.3f);
        lift.Transform.TweenPosition(new Vector3(0f, 4.25f, 5f), 2f).SetEase(Ease.Linear);
        scene.RunSeconds(0.5f);
        Assert.True(walker.IsGrounded);
        // Zero decimals means rounding to a whole number. The lift climbs 4 units in 2 seconds,
        // hence 2.
        Assert.Equal(2f, walker.GroundVelocity.Y, 0);

        var jumped = Vector3.Zero;
        walker.Jumped += v => jumped = v;
        input.Jump = true;
        scene.Run(2);

        // Of the roughly 8 expected, 2 come from the lift; a jump that ignored the rise would fall
        // short of 7.5.
        Assert.InRange(jumped.Y, 7.5f, 8.5f);
    }

    [Fact]
    public void A_paddle_that_strikes_a_jumping_walker_upward_carries_it_but_does_not_throw_it()
    {
        using var scene = new PhysicsScene();
        CharacterWalkerTests.Road(scene);
        var (walker, input) = CharacterWalkerTests.Walker(scene, new Vector3(0f, 0f, 5f));
        scene.RunSeconds(0.2f);
        // Waits beside the walker with its top at -0.1, below the road surface and clear of the
        // walker's start.
        var paddle = Kinematic(scene, "paddle", new Vector3(-1.6f, -0.6f, 5f), new Vector3(1f, 1f, 3f));
        input.Jump = true;
        scene.Run(1);
        input.Jump = false;
        // Rising and sliding at 9 m/s each way, it catches the walker from below and beside.
        paddle.Transform.TweenPosition(new Vector3(2.9f, 3.9f, 5f), 0.5f).SetEase(Ease.Linear);
        float highest = 0f;
        bool touched = false;

        for (int i = 0; i < 100; i++)
        {
            scene.Run(1);
            highest = MathF.Max(highest, walker.Transform.Position.Y);
            // The walker starts at X 0 and is given no sideways input, so passing 0.3 means that
            // the paddle pushed it.
            touched |= walker.Transform.Position.X > 0.3f;
        }

        Assert.True(touched, "the paddle reached the walker");
        // It may ride the paddle up to its top at 4.4, but the paddle's stop must not fling it on upward.
        Assert.InRange(highest, 0.5f, 4.7f);
    }
}
