/*
 * Drives a walking character through a physics scene and checks where it ends up and which events
 * it raises. The tests lay a road or boxes, place a walker, set its input component and advance
 * the scene, which moves the walker. Expected positions follow from a speed of 5 and a capsule
 * radius of 0.4, both set in the helper shared by the tests. Event handlers are attached before
 * the scene runs, so contacts from the first step on are counted.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tests.Physics;

public sealed class CharacterWalkerTests
{
    /// <summary>
    /// Builds a complete player and returns the walker with the input that steers it. The tests
    /// rely on the sizes and speeds set here, so changing one shifts their expected positions.
    /// </summary>
    internal static (CharacterWalker Walker, TestWalkerInput Input) Walker(PhysicsScene scene, Vector3 feet)
    {
        var obj = scene.Runtime.CreateObject("player");
        obj.Transform.Position = feet;
        obj.AddComponent<RigidBody>().Mass = 70f;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half the height of 1.8 lifts the capsule so that its lowest point is the object's
        // position. That is why a walker on the road has a height near 0.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var input = obj.AddComponent<TestWalkerInput>();
        var walker = obj.AddComponent<CharacterWalker>();
        walker.MovementSpeed = 5f;
        walker.JumpSpeed = 6f;
        return (walker, input);
    }

    /// <summary>A flat road of two counter-clockwise triangles, facing up, as the road builder makes it.</summary>
    internal static void Road(PhysicsScene scene, float halfWidth = 20f, float length = 60f)
    {
        var mesh = new Mesh { Name = "road" };
        Vector3[] p = [new(-halfWidth, 0f, -10f), new(halfWidth, 0f, -10f), new(halfWidth, 0f, length), new(-halfWidth, 0f, length)];
        // The order 0, 2, 1 makes the first triangle face up, and 0, 3, 2 does the same for the
        // second. Normals and texture coordinates are left at zero as filler of the right length.
        mesh.Set(p, new Vector3[4], new Vector2[4], [0, 2, 1, 0, 3, 2]);
        scene.Runtime.CreateObject("road").AddComponent<MeshCollider>().SharedMesh = mesh;
    }

    [Fact]
    public void The_walker_stands_on_the_road_and_reaches_the_point_its_input_heads_for()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        var (walker, input) = Walker(scene, new Vector3(0f, 0.05f, 0f));
        input.Target = new Vector3(6f, 0f, 9f);
        // The target is about 10.8 away, a little over two seconds at speed 5. The remaining time
        // shows that the walker stops there and does not run past.
        scene.RunSeconds(4f);
        var at = walker.Transform.Position;
        Assert.InRange(at.X, 5.8f, 6.2f);
        Assert.InRange(at.Z, 8.8f, 9.2f);
        Assert.InRange(at.Y, -0.05f, 0.05f);
        Assert.True(walker.IsGrounded);
        Assert.True(walker.GroundNormal.Y > 0.99f);
        // Walking must neither turn the body nor tip it over.
        Assert.Equal(Quaternion.Identity, walker.Transform.Rotation);
    }

    [Fact]
    public void The_walker_moves_at_its_speed_with_the_direction_limited_to_length_one()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        var (walker, input) = Walker(scene, Vector3.Zero);
        // The input has length 5 and must be cut to (0.6, 0, 0.8). Used as it stands, it would
        // give a speed of 25.
        input.Direction = new Vector3(3f, 0f, 4f);
        scene.RunSeconds(1f);
        var v = walker.Velocity;
        Assert.Equal(5f, new Vector2(v.X, v.Z).Length(), 2);
        Assert.Equal(0.6f, v.X / 5f, 2);
        Assert.Equal(0.8f, v.Z / 5f, 2);
    }

    [Fact]
    public void Inputs_are_asked_once_per_physics_step_and_the_jump_flag_once_per_frame()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        var (_, input) = Walker(scene, Vector3.Zero);
        // The four polls fit a physics step of 0.02: two steps in each long frame and none in the
        // last, which is too short for one. The jump flag is still read in that last frame, hence
        // three.
        scene.Runtime.Frame(0.04f);
        scene.Runtime.Frame(0.04f);
        scene.Runtime.Frame(0.01f);
        Assert.Equal(4, input.HorizontalPolls);
        Assert.Equal(4, input.VerticalPolls);
        Assert.Equal(3, input.JumpPolls);
    }

    [Fact]
    public void The_walker_climbs_a_staircase_of_one_unit_steps_without_a_landing_on_each()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        for (int i = 0; i < 3; i++)
        {
            // The boxes stand on the road with tops at 1, 2 and 3. Each is 2 deep, so the stairs
            // run from z = 4 to z = 10.
            float h = i + 1f;
            scene.StaticBox($"step{i}", new Vector3(0f, h / 2f, 4f + i * 2f + 1f), new Vector3(6f, h, 2f));
        }
        var (walker, input) = Walker(scene, Vector3.Zero);
        // Just above the rise of one unit, so each step can be climbed but two at once cannot.
        walker.StepHeight = 1.1f;
        input.Direction = Vector3.UnitZ;
        int landings = 0;
        walker.Landed += _ => landings++;
        // At full speed this covers 9.5, which leaves the walker on the third step before its far
        // edge at 10.
        scene.RunSeconds(1.9f);
        // A step lifts the walker off the ground for a moment; only a real fall or jump ends in a landing.
        Assert.Equal(0, landings);
        var at = walker.Transform.Position;
        Assert.True(at.Z > 8.5f && at.Z < 10f, $"walker at {at}");
        Assert.InRange(at.Y, 2.95f, 3.05f);
        Assert.True(walker.IsGrounded);
    }

    [Fact]
    public void A_step_higher_than_the_step_height_stops_the_walker()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        // The front face is at z = 4 and the top at 1.5, above the step height. The walker should
        // stop one radius short, at about 3.6.
        scene.StaticBox("wall", new Vector3(0f, 0.75f, 5f), new Vector3(6f, 1.5f, 2f));
        var (walker, input) = Walker(scene, Vector3.Zero);
        walker.StepHeight = 1.1f;
        input.Direction = Vector3.UnitZ;
        scene.RunSeconds(2f);
        Assert.InRange(walker.Transform.Position.Z, 3.4f, 3.7f);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_jump_leaves_the_ground_at_the_jump_speed_and_lands_again()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        var (walker, input) = Walker(scene, Vector3.Zero);
        input.Direction = Vector3.UnitZ;
        int jumps = 0;
        int landings = 0;
        var jumpVelocity = Vector3.Zero;
        walker.Jumped += v => { jumps++; jumpVelocity = v; };
        walker.Landed += _ => landings++;
        // Settling on the ground at the start must not count as a landing.
        scene.RunSeconds(0.5f);
        Assert.Equal(0, landings);

        // The flag stays up for ten steps, yet one jump is expected: holding it in the air must
        // not start another.
        input.Jump = true;
        scene.Run(10);
        input.Jump = false;
        Assert.Equal(1, jumps);
        Assert.Equal(6f, jumpVelocity.Y, 3);
        Assert.False(walker.IsGrounded);
        Assert.True(walker.Transform.Position.Y > 0.5f);

        // Starting at 6, the ideal peak is 36 / 19.62, about 1.83. The accepted range leaves room
        // for stepping.
        float peak = 0f;
        // Advancing one step at a time catches the peak; the limit of 100 ends the loop if the
        // walker never lands.
        for (int i = 0; i < 100 && landings == 0; i++)
        {
            scene.Run(1);
            peak = MathF.Max(peak, walker.Transform.Position.Y);
        }
        Assert.Equal(1, landings);
        Assert.Equal(1, jumps);
        // v² / 2g: the peak of a 6 m/s jump under 9.81 m/s².
        Assert.InRange(peak, 1.6f, 1.95f);
        scene.Run(5);
        Assert.True(walker.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void The_walker_follows_the_ground_down_a_slope_without_leaving_it()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        var ramp = scene.StaticBox("ramp", new Vector3(0f, 2f, 6f), new Vector3(6f, 0.2f, 14f));
        // A positive turn about x lowers the +z end, so walking along +z goes downhill.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 15f * MathF.PI / 180f);
        // The ramp's surface is about 3.6 high here, so the walker starts a little above it and
        // gets half a second to settle.
        var (walker, input) = Walker(scene, new Vector3(0f, 4f, 0.5f));
        input.Direction = Vector3.UnitZ;
        scene.RunSeconds(0.5f);
        Assert.True(walker.IsGrounded);
        int airborneSteps = 0;
        for (int i = 0; i < 40; i++)
        {
            scene.Run(1);
            if (!walker.IsGrounded)
            {
                airborneSteps++;
            }
            // Checked after each step: cos 15° is about 0.966, while the flat road would give 1,
            // so this also shows the walker is still on the ramp.
            Assert.Equal(MathF.Cos(15f * MathF.PI / 180f), walker.GroundNormal.Y, 2);
        }
        Assert.Equal(0, airborneSteps);
        // The surface is below this height further down, so a walker that merely stood still would
        // fail.
        Assert.True(walker.Transform.Position.Y < 2.5f, $"walked down to {walker.Transform.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void Standing_on_a_slope_the_walker_rests_on_it_neither_sinking_nor_floating(float degrees)
    {
        using var scene = new PhysicsScene();
        var ramp = scene.StaticBox("ramp", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The negative angle makes the slope rise towards +z. At 0° the same code covers flat
        // ground.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        ramp.Transform.Rotation = tilt;
        var (walker, _) = Walker(scene, new Vector3(0f, 0.2f, 0f));
        scene.RunSeconds(1f);
        var surfaceUp = Vector3.Transform(Vector3.UnitY, tilt);
        Assert.True(walker.IsGrounded);
        Assert.Equal(surfaceUp.Y, walker.GroundNormal.Y, 3);
        // The capsule's lower ball touches the plane: its centre stands one radius off it.
        var ballCentre = walker.Transform.Position + new Vector3(0f, 0.4f, 0f);
        float offPlane = Vector3.Dot(ballCentre - Vector3.Transform(new Vector3(0f, 0f, 0f), tilt), surfaceUp);
        // The plane tested passes through the origin, but the box turns about its centre half a
        // unit lower. At 20° its top therefore lies 0.5 − 0.5 · cos 20°, about 0.03, above that
        // plane, and the range holds both 0.40 and 0.43.
        Assert.InRange(offPlane, 0.38f, 0.46f);
        var y = walker.Transform.Position.Y;
        scene.RunSeconds(1f);
        // An unchanged height after another second shows that the walker does not slide down the
        // slope while its input is idle.
        Assert.Equal(y, walker.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_walker_knocks_a_loose_box_out_of_its_way()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        // The box starts 0.2 above the road and a little to the side of the walker's line. It
        // drops to a centre height of 0.3 first.
        var box = scene.DynamicBox("box", new Vector3(0.2f, 0.5f, 4f), size: 0.6f, mass: 1f);
        var (walker, input) = Walker(scene, Vector3.Zero);
        input.Direction = Vector3.UnitZ;
        scene.RunSeconds(2f);
        // Unhindered, two seconds cover 10, so the box may slow the walker but not hold it.
        Assert.True(walker.Transform.Position.Z > 8f);
        // Measured from the resting height of 0.3, so that the initial drop does not count as
        // being knocked away.
        var moved = box.Transform.Position - new Vector3(0.2f, 0.3f, 4f);
        Assert.True(moved.Length() > 1f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void A_trigger_on_the_road_reports_the_walker_entering_and_leaving_once()
    {
        using var scene = new PhysicsScene();
        Road(scene);
        // The zone spans z = 5.5 to 6.5 across the walker's way and, as a trigger, must let it
        // pass.
        var zone = scene.StaticBox("zone", new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 1f), trigger: true);
        var ears = zone.AddComponent<ReportRecorder>();
        var (walker, input) = Walker(scene, Vector3.Zero);
        input.Direction = Vector3.UnitZ;
        scene.RunSeconds(3f);
        // Being past 12 proves the walker went right through, so both an entry and an exit are
        // due.
        Assert.True(walker.Transform.Position.Z > 12f);
        Assert.Equal(1, ears.Count("trigger-enter", "player"));
        Assert.Equal(1, ears.Count("trigger-exit", "player"));
        // The zone's lower face touches the road, and that contact must not be reported as an
        // entry.
        Assert.Equal(0, ears.Count("trigger-enter", "road"));
    }
}
