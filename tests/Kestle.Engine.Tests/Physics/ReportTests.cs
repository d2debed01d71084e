/*
 * Checks when trigger and collision reports are raised, how often, and in what order. A
 * ReportRecorder is attached to one or both sides of a pair, the scene is stepped, and the
 * recorded lines are counted. PassThroughGate supplies the shared case of a ball flying through a
 * trigger; the other tests use boxes that land, sleep, slide or pile up on a floor.
 */
using System.Numerics;
using Kestle.Engine.Physics;

namespace Kestle.Engine.Tests.Physics;

public sealed class ReportTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it. Nothing has been stepped yet, so
    /// layers can still be changed before the first contact.
    /// </summary>
    private static (PhysicsScene Scene, ReportRecorder Gate, RigidBody Ball, ReportRecorder BallEars) PassThroughGate()
    {
        var scene = new PhysicsScene();
        // The gate spans X 4.5 to 5.5. With a radius of 0.4 and a speed of 5, the ball touches it
        // from 4.1 to 5.9, roughly from 0.82 to 1.18 seconds.
        var gate = scene.StaticBox("gate", new Vector3(5f, 0f, 0f), new Vector3(1f, 2f, 2f), trigger: true);
        var gateEars = gate.AddComponent<ReportRecorder>();
        var ball = scene.DynamicSphere("ball", new Vector3(0f, 0f, 0f), 0.4f);
        // Without gravity the ball keeps a straight line through the gate.
        ball.UseGravity = false;
        ball.Velocity = new Vector3(5f, 0f, 0f);
        var ballEars = ball.Owner.AddComponent<ReportRecorder>();
        return (scene, gateEars, ball, ballEars);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_is_reported_entering_once_and_leaving_once()
    {
        var (scene, gate, ball, ballEars) = PassThroughGate();
        using var _ = scene;
        scene.RunSeconds(2.4f);
        // Unhindered it would reach 12 in 2.4 seconds; a trigger that acted as a solid wall would
        // hold it near 4.
        Assert.True(ball.Transform.Position.X > 10f, "the trigger must not stop the ball");
        Assert.Equal(1, gate.Count("trigger-enter", "ball"));
        Assert.Equal(1, gate.Count("trigger-exit", "ball"));
        // It is inside for about 18 steps, so 5 is a loose lower bound.
        Assert.True(gate.Count("trigger-stay", "ball") >= 5);
        Assert.Equal("trigger-enter:ball", gate.Events[0]);
        Assert.Equal("trigger-exit:ball", gate.Events[^1]);
        // The body hears the same story about the gate.
        Assert.Equal(1, ballEars.Count("trigger-enter", "gate"));
        Assert.Equal(1, ballEars.Count("trigger-exit", "gate"));
        Assert.DoesNotContain(gate.Events, e => e.StartsWith("collision", StringComparison.Ordinal));
    }

    [Fact]
    public void Layers_that_do_not_collide_report_nothing()
    {
        var (scene, gate, ball, _) = PassThroughGate();
        using var __ = scene;
        int ghosts = scene.World.Layers.Define("Ghost");
        scene.World.Layers.IgnoreLayerCollision(ghosts, 0);
        // Set before the first step, so the pair is filtered from the start and not dropped
        // midway.
        ball.Owner.Layer = ghosts;
        scene.RunSeconds(2.4f);
        Assert.Empty(gate.Events);
    }

    [Fact]
    public void Disabling_a_trigger_inside_it_drops_the_pair_without_an_exit()
    {
        var (scene, gate, ball, _) = PassThroughGate();
        using var _ = scene;
        // At 5 units a second the ball is now at the gate's middle.
        scene.RunSeconds(1.0f);
        Assert.Equal(1, gate.Count("trigger-enter", "ball"));
        gate.Owner.GetComponent<BoxCollider>()!.Enabled = false;
        scene.RunSeconds(1.4f);
        // Disabling the collider forgets the pair silently, so a listener cannot count on an exit
        // for each enter.
        Assert.Equal(0, gate.Count("trigger-exit", "ball"));
        Assert.False(gate.Owner.GetComponent<BoxCollider>()!.IsInWorld);
    }

    [Fact]
    public void A_sleeping_body_resting_inside_a_trigger_stays_inside()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The zone spans heights 0 to 2 and touches the floor's surface. Both are still colliders,
        // and the last check says that such a pair reports nothing.
        var zone = scene.StaticBox("zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var ears = zone.AddComponent<ReportRecorder>();
        var box = scene.DynamicBox("box", new Vector3(0f, 1.5f, 0f));
        // Long enough for the box to land and fall asleep. Sleep must not look like leaving the
        // trigger.
        scene.RunSeconds(5f);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, ears.Count("trigger-enter", "box"));
        Assert.Equal(0, ears.Count("trigger-exit", "box"));
        Assert.Equal(0, ears.Count("trigger-enter", "floor"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_box_asleep_on_the_floor_leaves_it_once_when_knocked_up_and_hears_it_again_while_pushed(bool knockedUp)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0f, 0.6f, 0f));
        var ears = box.Owner.AddComponent<ReportRecorder>();
        scene.RunSeconds(5f);
        Assert.True(box.IsSleeping);
        // Taken once the box is asleep. A second later the count must be the same, as a sleeping
        // contact raises no stay reports.
        int stays = ears.Count("collision-stay", "floor");
        scene.RunSeconds(1f);
        Assert.Equal(stays, ears.Count("collision-stay", "floor"));

        // VelocityChange sets speed regardless of mass. Thrown up at 6, the box is still in the
        // air after 10 steps, 0.2 seconds, so it cannot land again and add a second enter.
        box.AddForce(knockedUp ? new Vector3(0f, 6f, 0f) : new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        scene.Run(10);

        // Waking up must not count as a new landing, in either case.
        Assert.Equal(1, ears.Count("collision-enter", "floor"));
        Assert.Equal(knockedUp ? 1 : 0, ears.Count("collision-exit", "floor"));
        if (!knockedUp)
        {
            Assert.True(ears.Count("collision-stay", "floor") > stays, "a box slid along the floor hears it again");
        }
    }

    [Fact]
    public void A_pile_with_more_contacts_than_were_made_ready_reports_every_landing_once()
    {
        using var scene = new PhysicsScene();
        scene.Floor(size: 80f);
        var ears = new List<ReportRecorder>();
        for (int i = 0; i < 1500; i++)
        {
            // Fills 30 by 30 layers, 900 boxes each, using integer division, with a gap of 0.2
            // between unit boxes. Box 931 is in the second layer: X and Z are (1 - 15) * 1.2 =
            // -16.8 and the height is 1.8.
            var box = scene.DynamicBox($"box{i}", new Vector3((i % 30 - 15) * 1.2f, 0.6f + i / 900 * 1.2f, (i / 30 % 30 - 15) * 1.2f));
            ears.Add(box.Owner.AddComponent<ReportRecorder>());
        }
        scene.RunSeconds(1f);
        // Upper boxes land on other boxes rather than the floor, so any enter will do here, while
        // the floor alone may be entered at most once.
        Assert.All(ears, e => Assert.True(e.Events.Count(x => x.StartsWith("collision-enter", StringComparison.Ordinal)) >= 1));
        Assert.All(ears, e => Assert.True(e.Count("collision-enter", "floor") <= 1));
    }

    [Fact]
    public void A_box_landing_on_the_floor_reports_its_contact_points_and_leaves_when_knocked_up()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.DynamicBox("box", new Vector3(0f, 2f, 0f));
        var ears = box.Owner.AddComponent<ReportRecorder>();
        scene.RunSeconds(2f);
        Assert.Equal(1, ears.Count("collision-enter", "floor"));
        var hit = Assert.Single(ears.Collisions);
        Assert.True(hit.ContactCount >= 1);
        foreach (var contact in hit.Contacts)
        {
            Assert.InRange(contact.Point.Y, -0.1f, 0.1f);
            Assert.True(contact.Normal.Y > 0.99f, $"normal {contact.Normal} must point from the floor to the box");
            // Half the box's width is 0.5, with 0.1 of slack.
            Assert.InRange(contact.Point.X, -0.6f, 0.6f);
        }
        // The velocity is that of the floor as seen from the box, so a falling box gives a
        // positive Y. It drops 1.5 units before touching.
        Assert.True(hit.RelativeVelocity.Y > 4f, $"the floor must come up at the falling box, not {hit.RelativeVelocity}");
        Assert.True(ears.Count("collision-stay", "floor") > 3);

        box.AddForce(new Vector3(0f, 6f, 0f), ForceMode.VelocityChange);
        scene.Run(10);
        Assert.Equal(1, ears.Count("collision-exit", "floor"));
    }

    [Fact]
    public void Reports_come_in_the_same_order_every_run()
    {
        static List<string> Run()
        {
            using var scene = new PhysicsScene();
            var floorEars = scene.Floor().AddComponent<ReportRecorder>();
            // Created high to low, so they land in the opposite order to their creation.
            for (int i = 0; i < 6; i++)
            {
                // Each box starts 0.3 lower than the one before, so box5 falls 1 unit and lands
                // first, and box0 falls 2.5 and lands last. A spacing of 1.1 keeps them from
                // touching.
                scene.DynamicBox($"box{i}", new Vector3(i * 1.1f - 3f, 3f - i * 0.3f, 0f));
            }
            scene.RunSeconds(2f);
            return floorEars.Events;
        }
        var first = Run();
        var enters = first.FindAll(e => e.StartsWith("collision-enter", StringComparison.Ordinal));
        Assert.Equal(["collision-enter:box5", "collision-enter:box4", "collision-enter:box3", "collision-enter:box2", "collision-enter:box1", "collision-enter:box0"], enters);
        // Compares the full list, stays included, so a change of order within a single step is
        // caught too.
        Assert.Equal(first, Run());
    }
}
