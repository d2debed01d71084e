/*
 * Tests jump triggers and slow-down zones against a player running along a floor in a UnitRig. The
 * zone helper puts a trigger volume, a TriggerEntity and the component under test on one object
 * and wires the enter event to a handler, so a player running in sets it off. Tests that need
 * exact control place the zone far ahead and call the handler directly. The last test measures
 * allocations, with a first jump and slow-down as warm-up.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tweening;
using Kestle.Game.Tests.spline;
using Kestle.Game.Tests.unit;
using Kestle.Kit.Components;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.level;

/// <summary>Jump triggers and slow-down zones met by a running player on a floor.</summary>
[Collection(AllocationCollection.Name)]
public sealed class PlayerMotionZoneTests
{
    /// <summary>
    /// The floor is 240 long and centred at z 100, so it reaches from -20 to 220, beyond the
    /// farthest zone at 160. It is created before the rig wakes, so the player has ground from the
    /// start.
    /// </summary>
    private static UnitRig runner() => new(withBody: true, beforeWake: rig =>
    {
        var floor = rig.Runtime.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 100f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 240f);
    });

    /// <summary>A trigger volume across the road at <paramref name="z"/> whose enter event calls <paramref name="handler"/>, once.</summary>
    private static T zone<T>(UnitRig rig, float z, Action<T, TriggerEntity, SceneObject> handler, params (string, object?)[] fields) where T : Component, new()
    {
        var obj = rig.Runtime.CreateDormant(typeof(T).Name, rig.Runtime.Scenes.ActiveScene);
        obj.Transform.Position = new Vector3(0f, 1f, z);
        obj.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
        // The mask ~0 has all bits set, so no layer is filtered out and the handler itself must
        // tell the player from other objects.
        var entity = obj.Add<TriggerEntity>(("_calculateOnEnter", true), ("_layerMask", ~0));
        var level = obj.Add<T>(fields);
        entity.OnEnterEvent.AddListener((e, go) => handler(level, e, go));
        rig.Runtime.Wake(obj);
        return level;
    }

    /// <summary>
    /// Brakes evenly to the given speed over half a second; with restore set, the speed is released
    /// again after 1 second.
    /// </summary>
    private static SlowdownData slowTo(float speed, bool restore) => new()
    {
        SlowDown = true,
        SlowDownTargetSpeed = speed,
        SlowDownEase = Ease.Linear,
        SlowDownDuration = new RandomizedFloat(0.5f),
        SlowDownRestoreAutomatically = restore,
        SlowDownRestoreAfter = 1f,
    };

    [Fact]
    public void A_jump_trigger_throws_the_running_player_up_at_its_speed_and_it_lands_back_on_the_road_and_runs_on()
    {
        var rig = runner();
        zone<JumpTrigger>(rig, 12f, (j, e, go) => j.jump(e, go), ("_jumpSpeed", 8f));
        var jumps = new List<Vector3>();
        int landings = 0;
        rig.Walker.Jumped += v => jumps.Add(v);
        rig.Walker.Landed += _ => landings++;
        rig.Player.activate();
        rig.Seconds(0.5f);
        // Read after half a second of running, so it is the settled height that the peak and the
        // landing are compared with.
        float ground = rig.Root.Transform.Position.Y;

        float peak = ground;
        float takeOffZ = 0f;
        // Stops at the first landing; the 300 frames only bound the wait if none comes.
        for (int i = 0; i < 300 && landings == 0; i++)
        {
            rig.Frames(1);
            peak = MathF.Max(peak, rig.Root.Transform.Position.Y);
            if (jumps.Count == 0)
            {
                // Overwritten each frame until the jump is heard, so it ends as the last position
                // before take-off.
                takeOffZ = rig.Root.Transform.Position.Z;
            }
        }

        Assert.Single(jumps);
        Assert.Equal(8f, jumps[0].Y, 3);
        Assert.Equal(8f, rig.Walker.JumpSpeed);
        // The volume is 1 deep around z 12, so it begins at 11.5, and the player's body touches it
        // before its centre gets there.
        Assert.InRange(takeOffZ, 10f, 13f);
        // v² / 2g for 8 m/s under 9.81 m/s²: 3.26.
        Assert.InRange(peak - ground, 3.0f, 3.4f);
        Assert.Equal(1, landings);
        rig.Seconds(0.5f);
        Assert.True(rig.Walker.IsGrounded);
        Assert.Equal(ground, rig.Root.Transform.Position.Y, 1);
        Assert.Single(jumps);
        float z = rig.Root.Transform.Position.Z;
        rig.Seconds(0.5f);
        Assert.True(rig.Root.Transform.Position.Z > z + 3f, "it runs on after landing");
    }

    [Fact]
    public void The_jump_speed_is_that_of_the_trigger_passed_last_and_other_objects_change_nothing()
    {
        var rig = runner();
        var low = zone<JumpTrigger>(rig, 50f, (j, e, go) => j.jump(e, go), ("_jumpSpeed", 10f));
        var high = zone<JumpTrigger>(rig, 60f, (j, e, go) => j.jump(e, go), ("_jumpSpeed", 15f));
        var cube = rig.Runtime.CreateObject("cube");
        var entity = low.GetComponent<TriggerEntity>()!;

        low.jump(entity, cube);
        // The cube is not the player, so the walker keeps its speed of 5 and no jump is requested.
        Assert.Equal(5f, rig.Walker.JumpSpeed);
        Assert.False(rig.Input.jumpFlag());

        high.jump(entity, rig.Root);
        // The two orders are tried in turn, 15 then 10 and 10 then 15. A rule that kept the
        // highest or the lowest speed would fail one of them.
        low.jump(entity, rig.Root);
        Assert.Equal(10f, rig.Walker.JumpSpeed);
        Assert.True(rig.Input.jumpFlag());
        low.jump(entity, rig.Root);
        high.jump(entity, rig.Root);
        Assert.Equal(15f, rig.Walker.JumpSpeed);
    }

    [Fact]
    public void A_jump_speed_that_is_not_a_number_is_reported_and_the_trigger_makes_no_one_jump()
    {
        var rig = runner();
        var broken = zone<JumpTrigger>(rig, 50f, (j, e, go) => j.jump(e, go), ("_jumpSpeed", float.NaN));

        broken.jump(broken.GetComponent<TriggerEntity>()!, rig.Root);

        Assert.False(rig.Input.jumpFlag());
        Assert.Equal(5f, rig.Walker.JumpSpeed);
        // The bad field must show up in the log, so the missing jump can be traced to the setting.
        Assert.Contains(rig.Log.Entries, e => e.Message.Contains("_jumpSpeed NaN"));
    }

    /// <summary>
    /// After braking to 3, the speed ends at 10 again if the zone restores and stays at 3 if it
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 3f)]
    public void A_slow_down_zone_brakes_the_player_and_lets_it_speed_up_again_only_when_it_restores(bool restore, float after)
    {
        var rig = runner();
        zone<SplineSlowDownZone>(rig, 15f, (z, e, go) => z.onTriggerCollision(e, go), ("_data", slowTo(3f, restore)));
        int started = 0;
        int stopped = 0;
        rig.MovementController.SlowdownStartedEvent.AddListener(() => started++);
        rig.MovementController.SlowdownStoppedEvent.AddListener(() => stopped++);
        rig.Player.activate();

        float slowest = float.MaxValue;
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.Frames(1);
            // Sampling begins once the slow-down has started; otherwise the player's standing
            // start would count as its slowest speed.
            if (started > 0)
            {
                slowest = MathF.Min(slowest, rig.MovementController.MovementSpeed);
            }
        }

        Assert.Equal(1, started);
        Assert.Equal(3f, slowest, 2);
        Assert.Equal(after, rig.MovementController.MovementSpeed, 2);
        // The stop event comes once in both cases, whether or not the speed is given back.
        Assert.Equal(1, stopped);
        Assert.True(rig.Root.Transform.Position.Z > 15f);
    }

    [Fact]
    public void A_cube_in_a_slow_down_zone_changes_nothing()
    {
        var rig = runner();
        var slow = zone<SplineSlowDownZone>(rig, 50f, (z, e, go) => z.onTriggerCollision(e, go), ("_data", slowTo(3f, restore: false)));
        rig.Player.activate();
        // Lets the player reach full speed first. The second wait is longer than the half-second
        // braking, so a wrongly applied slow-down to 3 would show.
        rig.Seconds(1f);

        slow.onTriggerCollision(slow.GetComponent<TriggerEntity>()!, rig.Runtime.CreateObject("cube"));
        rig.Seconds(1f);

        Assert.Equal(10f, rig.MovementController.MovementSpeed);
    }

    [Fact]
    public void Jumps_and_slow_downs_allocate_nothing_once_the_level_runs()
    {
        var rig = runner();
        // Both zones lie far ahead and are called directly, so the moment of each jump and
        // slow-down is under the test's control.
        var pad = zone<JumpTrigger>(rig, 150f, (j, e, go) => j.jump(e, go), ("_jumpSpeed", 6f));
        var slow = zone<SplineSlowDownZone>(rig, 160f, (z, e, go) => z.onTriggerCollision(e, go), ("_data", slowTo(6f, restore: true)));
        var entity = pad.GetComponent<TriggerEntity>()!;
        rig.Player.activate();
        pad.jump(entity, rig.Root);
        slow.onTriggerCollision(entity, rig.Root);
        // Three seconds let the first jump land and the first slow-down restore, so one-time costs
        // fall outside the measured rounds.
        rig.Seconds(3f);

        // The least of five rounds: a one-off of the runtime's does not count; a jump or slow-down that
        // allocates shows in every round.
        long allocated = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            // This counter covers the current thread only, so work done on other threads is not
            // included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            pad.jump(entity, rig.Root);
            slow.onTriggerCollision(entity, rig.Root);
            rig.Seconds(1f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Confirms that the player was really running while the allocations were counted.
        Assert.True(rig.Root.Transform.Position.Z > 40f);
    }
}
