/*
 * Checks how trigger zones move a player between the straight splines of a road, and how the
 * controller turns a position on one spline into progress over the whole road. Each test builds a
 * Road, which gives every spline its own trigger and leaves the player's follower without a path.
 * Road.Enter then places the player and raises a trigger by hand, so no physics step is needed.
 * From there the tests read the follower (path and distance), the controller (current spline and
 * progress) and the shared steering settings.
 */
using Kestle.Kit.Components;
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Paths;
using Kestle.Engine.Scenes;
using Kestle.Kit.SplineMovement;
using static Kestle.Game.Tests.spline.SplineScene;

namespace Kestle.Game.Tests.spline;

public sealed class SplinesControllerTests
{
    /// <summary>A road of straight splines one after another along z, built dormant and woken root first, as a level loads.</summary>
    private sealed class Road
    {
        /// <summary>
        /// Spline i starts at the z where the one before it ended, so lengths 100, 50, 50 cover z 0
        /// to 100, 100 to 150 and 150 to 200. A null ClampOverride leaves the trigger's override
        /// flag off, and the 0 stored beside it is then not used as a range.
        /// </summary>
        public Road(Runtime rt, params (float Length, bool Counted, float? ClampOverride)[] parts)
        {
            var scene = rt.Scenes.ActiveScene;
            var root = rt.CreateDormant("Road", scene);
            Controller = root.Add<SplinesController>();
            float z = 0f;
            for (int i = 0; i < parts.Length; i++)
            {
                var (length, counted, clamp) = parts[i];
                var obj = rt.CreateDormant($"S{i}", scene);
                obj.Transform.SetParent(root.Transform);
                obj.AddComponent(new BezierPath { Anchors = [new Vector3(0, 0, z), new Vector3(0, 0, z + length)] });
                var triggerObject = rt.CreateDormant("Trigger", scene);
                triggerObject.Transform.SetParent(obj.Transform);
                var trigger = triggerObject.Add<ChangeSplineTrigger>(
                    ("_overrideClampOffset", clamp.HasValue), ("_overridenClampOffset", clamp ?? 0f));
                Splines.Add(obj.Add<Spline>(("_useInCalculation", counted), ("_pathTrigger", trigger)));
                Triggers.Add(trigger);
                Entities.Add(triggerObject.AddComponent<TriggerEntity>());
                z += length;
            }
            Player = rt.CreateObject("Player");
            Follower = Player.Add<SplineFollower>("_followAtStart", false);
            // The input sits on a child of the player, while Enter hands the trigger the player
            // itself, so the trigger has to find the input beyond the object it is given.
            var inputObject = rt.CreateObject("Input", Player.Transform);
            Input = inputObject.Add<MouseSplineInput>(("_splineFollower", Follower), ("_inputSettings", Settings));
            // Waking comes last, when the splines, their triggers and the player are complete and
            // wired; the controller takes its first spline and total distance from what is there
            // by then.
            rt.Wake(root);
        }

        public SplinesController Controller { get; }

        public List<Spline> Splines { get; } = [];

        public List<ChangeSplineTrigger> Triggers { get; } = [];

        public List<TriggerEntity> Entities { get; } = [];

        public SceneObject Player { get; }

        public SplineFollower Follower { get; }

        public MouseSplineInput Input { get; }

        public SplineInputSettings Settings { get; } = new();

        /// <summary>
        /// The position must be set before the trigger is raised, because the trigger seats the
        /// follower at the distance nearest the player. The 0.5 on x puts the player beside the
        /// line, which leaves the distance along z unchanged.
        /// </summary>
        public void Enter(int spline, float z)
        {
            Player.Transform.Position = new Vector3(0.5f, 0, z);
            Triggers[spline].onTriggerCollision(Entities[spline], Player);
        }
    }

    [Fact]
    public void Progress_over_three_splines_adds_the_lengths_before_the_current_one()
    {
        using var rt = NewRuntime();
        var road = new Road(rt, (100, true, null), (50, true, null), (50, true, null));
        Assert.Same(road.Splines[0], road.Controller.FirstSpline);
        Assert.Equal(200f, road.Controller.TotalSplineDistance, 2);
        // The first spline is current from the start, and its trigger object has been switched
        // off.
        Assert.False(road.Triggers[0].Owner.ActiveSelf);

        road.Enter(1, 125f);

        Assert.Same(road.Splines[1], road.Controller.FirstSpline);
        Assert.Same(road.Splines[1].Path, road.Follower.SplinePath);
        Assert.Equal(25f, road.Follower.SplineDistance, 2);
        // The 100 units of the first spline plus 25 on the second, over 200 in total, give 0.625.
        Assert.Equal(0.625f, road.Controller.splineTime(road.Splines[1], road.Follower.SplineDistance), 4);
    }

    [Fact]
    public void Progress_asked_on_another_spline_is_warned_about_and_still_computed()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var road = new Road(rt, (100, true, null), (50, true, null), (50, true, null));

        // No trigger has been entered, so the first spline is still current while the third is
        // asked about. The answer still counts the splines before the third: 100 + 50 + 10 = 160
        // of 200.
        float progress = road.Controller.splineTime(road.Splines[2], 10f);

        Assert.Equal(160f / 200f, progress, 4);
        Assert.True(log.Contains($"Current: {road.Splines[0]} != spline: {road.Splines[2]}", LogLevel.Warning));
    }

    [Fact]
    public void An_uncounted_spline_adds_no_length_does_not_become_current_and_leaves_progress_as_it_was()
    {
        using var rt = NewRuntime();
        var road = new Road(rt, (100, true, null), (30, false, null), (50, true, null));
        // The 30 units of the uncounted spline are left out of the total, 100 + 50, so progress at
        // 90 on the first spline is 90 / 150 = 0.6.
        Assert.Equal(150f, road.Controller.TotalSplineDistance, 2);
        float before = road.Controller.splineTime(road.Splines[0], 90f);

        road.Enter(1, 110f);

        Assert.Same(road.Splines[0], road.Controller.FirstSpline);
        Assert.Same(road.Splines[1].Path, road.Follower.SplinePath);
        // The follower has moved onto the uncounted spline, yet progress repeats the last computed
        // value exactly, whatever distance is passed. A null spline gets the same answer.
        Assert.Equal(before, road.Controller.splineTime(road.Splines[1], road.Follower.SplineDistance));
        Assert.Equal(before, road.Controller.splineTime(null, 5f));
    }

    [Fact]
    public void A_trigger_reseats_the_player_each_time_but_changes_the_current_spline_once()
    {
        using var rt = NewRuntime();
        var road = new Road(rt, (100, true, null), (50, true, null), (50, true, null));
        int changes = 0;
        // The listener hears the second spline's trigger only, so the expected count of 2 stands
        // for its two entries; the entry into the third spline is not counted here.
        road.Triggers[1].SplineChangeEvent.AddListener(s => changes++);

        road.Enter(1, 110f);
        road.Enter(2, 160f);
        road.Enter(1, 120f);

        Assert.Equal(2, changes);
        Assert.Same(road.Splines[1].Path, road.Follower.SplinePath);
        Assert.Equal(20f, road.Follower.SplineDistance, 2);
        // The second entry into spline 1 moves the follower back to it at 120 - 100 = 20, but the
        // controller stays on spline 2, since a trigger makes its spline current once.
        Assert.Same(road.Splines[2], road.Controller.FirstSpline);
    }

    [Fact]
    public void A_trigger_narrows_the_steering_range_and_the_next_one_restores_it()
    {
        using var rt = NewRuntime();
        var road = new Road(rt, (100, true, null), (50, true, 1.5f), (50, true, null));

        road.Enter(1, 110f);
        Assert.Equal(1.5f, road.Settings.ClampOffset);
        road.Enter(2, 160f);
        // The third trigger has no override, so entering it puts the range back to the static 3
        // and does not keep the 1.5 left by the second.
        Assert.Equal(3f, road.Settings.ClampOffset);
        Assert.Equal(road.Settings.ClampOffsetStatic, road.Settings.ClampOffset);
    }

    [Fact]
    public void An_object_without_a_steering_input_changes_nothing()
    {
        using var rt = NewRuntime();
        var road = new Road(rt, (100, true, null), (50, true, null));
        int changes = 0;
        road.Triggers[1].SplineChangeEvent.AddListener(s => changes++);
        var stranger = rt.CreateObject("Crate");

        road.Triggers[1].onTriggerCollision(road.Entities[1], stranger);

        Assert.Equal(0, changes);
        // Road gives the follower no path, so null here shows that the crate's collision did not
        // seat it.
        Assert.Null(road.Follower.SplinePath);
        Assert.Same(road.Splines[0], road.Controller.FirstSpline);
    }
}
