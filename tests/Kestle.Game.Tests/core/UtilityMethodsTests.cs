/*
 * Checks the small helpers for angles, ranges, flags, shuffling, object trees, delays, random
 * points and animators, mostly at their edges. The pure ones are called directly with worked
 * values. The others need a Runtime, created with a fixed seed so that random results repeat, and
 * the delay test steps it frame by frame. Several cases pin down what a null, empty or zero-length
 * input gives.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Animation;
using Kestle.Engine.Logging;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.core;

public sealed class UtilityMethodsTests
{
    [Flags]
    public enum Bits
    {
        None = 0,
        B0 = 1,
        B1 = 2,
        B2 = 4,
    }

    /// <summary>
    /// Only values above 180 lose 360, as in 190 - 360 = -170, while 180 itself and all negative
    /// angles pass through, even -270.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-270f, -270f)]
    [InlineData(540f, 180f)]
    [InlineData(180f, 180f)]
    [InlineData(-190f, -190f)]
    public void Wrap_angle_shifts_only_values_above_180(float angle, float expected) =>
        Assert.Equal(expected, UtilityMethods.wrapAngle(angle), 4);

    /// <summary>
    /// Negative angles end above 0 and at most 360: -450 gives 270, and -360 gives 360 rather than
    /// 0. Positive ones are unchanged.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(-360f, 360f)]
    [InlineData(45f, 45f)]
    [InlineData(-450f, 270f)]
    public void Unwrap_angle_makes_negative_angles_positive(float angle, float expected) =>
        Assert.Equal(expected, UtilityMethods.unwrapAngle(angle), 4);

    /// <summary>
    /// 15 is halfway from 10 to 20 and so gives 50; values outside the source range stop at the
    /// nearer end. The last row has a source range of no width, which must give the minimum instead
    /// of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(15f, 10f, 20f, 50f)]
    [InlineData(25f, 10f, 20f, 100f)]
    [InlineData(5f, 10f, 20f, 0f)]
    [InlineData(7f, 10f, 10f, 0f)]
    public void Map_never_leaves_the_target_range(float value, float fromMin, float fromMax, float expected) =>
        Assert.Equal(expected, UtilityMethods.map(value, fromMin, fromMax, 0f, 100f), 4);

    [Fact]
    public void Inverse_lerp_projects_onto_the_segment_and_clamps()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(10, 0, 0);
        // Only the part along the segment counts: the 5 and -2 are at right angles to it, which
        // leaves 3 of 10.
        Assert.Equal(0.3f, UtilityMethods.inverseLerpVector(a, b, new Vector3(3, 5, -2)), 5);
        Assert.Equal(1f, UtilityMethods.inverseLerpVector(a, b, new Vector3(30, 0, 0)));
        // Both ends are the same point, so there is no length to divide by and the result is 0.
        Assert.Equal(0f, UtilityMethods.inverseLerpVector(a, a, new Vector3(1, 1, 1)));
    }

    /// <summary>
    /// Sharing one bit is not enough, as the second row shows. None asks for no bits, so any value
    /// satisfies it.
    /// </summary>
    [Theory]
    [InlineData(Bits.B1 | Bits.B2, Bits.B1, true)]
    [InlineData(Bits.B1 | Bits.B2, Bits.B0 | Bits.B1, false)]
    [InlineData(Bits.B1 | Bits.B2, Bits.None, true)]
    public void Has_flag_needs_every_bit_of_the_second(Bits a, Bits b, bool expected) =>
        Assert.Equal(expected, BooleanUtility.HasFlag(a, b));

    /// <summary>
    /// Layer 35 reads bit 3, because 35 modulo 32 is 3 and a shift of a 32-bit int uses only the
    /// low five bits of its count.
    /// </summary>
    [Theory]
    [InlineData(0b1000, 3, true)]
    [InlineData(0b1000, 35, true)]
    [InlineData(0b1000, 2, false)]
    public void Checkout_layer_reads_the_bit_modulo_32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, UtilityMethods.checkoutLayer(mask, layer));

    [Fact]
    public void Shuffle_yields_each_element_once_repeatably_and_draws_nothing_for_an_empty_source()
    {
        int[] source = [1, 2, 3, 4, 5, 6];
        var first = UtilityMethods.shuffle(source, new Random(7)).ToArray();
        Assert.Equal(source, first.Order());
        Assert.Equal(first, UtilityMethods.shuffle(source, new Random(7)));
        // The shuffle works on a copy, so the caller's array keeps its order.
        Assert.Equal([1, 2, 3, 4, 5, 6], source);

        var rng = new Random(3);
        Assert.Empty(UtilityMethods.shuffle(Array.Empty<int>(), rng));
        // The generator's next number is still the first one of a new generator with the same
        // seed, so the empty shuffle took none.
        Assert.Equal(new Random(3).Next(), rng.Next());
    }

    [Fact]
    public void Deep_child_search_is_depth_first_and_layers_spread_to_every_descendant()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var root = rt.CreateObject("root");
        var a = rt.CreateObject("a", root.Transform);
        // Two objects are named x: this one three levels down, in the first branch, and a later
        // one right under the root. A search level by level would return the shallow one.
        var deep = rt.CreateObject("x", rt.CreateObject("a1", a.Transform).Transform);
        rt.CreateObject("x", root.Transform);
        Assert.Same(deep.Transform, UtilityMethods.findDeepChild(root.Transform, "x"));
        // The search covers descendants only, so the root does not find itself.
        Assert.Null(UtilityMethods.findDeepChild(root.Transform, "root"));

        UtilityMethods.setLayerRecursively(root, 9);
        Assert.Equal(9, deep.Layer);
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        // A null object is logged as an error and does not throw.
        UtilityMethods.setLayerRecursively(null, 3);
        Assert.True(log.Contains("Obj == null", LogLevel.Error));
    }

    [Fact]
    public void A_delayed_tween_action_counts_real_time_and_a_delayed_routine_counts_game_time()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        // The component serves only as something to start the routine on; its own settings play no
        // part.
        var host = rt.CreateObject("host").AddComponent<Kestle.Game.GlobalGameSettings>();
        bool tween = false, routine = false, killed = false;
        // Game time stands still while real time runs on, which sets the two kinds of delay apart.
        rt.Time.TimeScale = 0f;
        UtilityMethods.delayedTweenAction(0.5f, () => tween = true);
        UtilityMethods.delayedTweenAction(0.5f, () => killed = true).Kill();
        host.StartRoutine(UtilityMethods.delayedRoutineAction(0.5f, () => routine = true));
        // 40 frames of 1/60 second are about 0.67 seconds, enough to pass the 0.5 second delay.
        for (int i = 0; i < 40; i++)
        {
            rt.Frame(1 / 60f);
        }
        Assert.True(tween);
        Assert.False(killed);
        Assert.False(routine);
        // None of the routine's delay has elapsed so far, so it needs a full 0.5 seconds of game
        // time from here.
        rt.Time.TimeScale = 1f;
        for (int i = 0; i < 40; i++)
        {
            rt.Frame(1 / 60f);
        }
        Assert.True(routine);
    }

    [Fact]
    public void Random_box_points_lie_within_the_boxs_local_size_about_its_world_centre_ignoring_scale()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 3, RethrowErrors = true });
        var obj = rt.CreateObject("box");
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Transform.Rotation = Kestle.Engine.Mathematics.Rotations.Euler(0f, 90f, 0f);
        // With this scale the box would reach twice as far in the world, so points spread by the
        // scaled size would break the ranges below.
        obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var box = obj.AddComponent<Kestle.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(2f, 4f, 6f);
        box.Center = new Vector3(0f, 1f, 0f);
        // The centre does follow the scale: (0, 1, 0) doubled and moved by 10 along x gives (10,
        // 2, 0).
        var centre = obj.Transform.TransformPoint(box.Center);
        var spread = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            var d = UtilityMethods.randomBoxColliderPoint(box) - centre;
            // Projecting on the object's axes undoes the 90 degree turn but not the scale, so each
            // part can be compared with half of the box's size: 1, 2 and 3.
            var local = new Vector3(Vector3.Dot(d, obj.Transform.Right), Vector3.Dot(d, obj.Transform.Up), Vector3.Dot(d, obj.Transform.Forward));
            Assert.InRange(local.X, -1.0001f, 1.0001f);
            Assert.InRange(local.Y, -2.0001f, 2.0001f);
            Assert.InRange(local.Z, -3.0001f, 3.0001f);
            spread = Vector3.Max(spread, Vector3.Abs(local));
        }
        // Points that all sat at the centre would pass the range checks, so the spread must also
        // reach nine tenths of each half size.
        Assert.True(spread.X > 0.9f && spread.Y > 1.8f && spread.Z > 2.7f, $"points fill the box, reached {spread}");
    }

    [Fact]
    public void Randomized_float_and_min_max_value_keep_what_they_were_given()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 5 });
        // A plain float converts to a RandomizedFloat: Value gives it back as it was, and
        // RandomizedValue draws between its negative and itself.
        RandomizedFloat three = 3f;
        Assert.Equal(3f, three.Value);
        for (int i = 0; i < 50; i++)
        {
            Assert.InRange(three.RandomizedValue, -3f, 3f);
        }
        var range = new MinMaxValue(5, 2);
        Assert.Equal((5f, 2f), (range.min, range.max));
        // The constructor keeps the two numbers in the order given, even 5 before 2; it is this
        // call that swaps them.
        range.validateValue();
        Assert.Equal((2f, 5f), (range.min, range.max));
    }

    [Fact]
    public void Animator_helpers_find_clips_and_parameters_by_exact_name_or_id()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var run = new AnimationClip { Name = "Run", Duration = 0.8f };
        var jump = new AnimationClip { Name = "Jump", Duration = 1.25f };
        var controller = new AnimatorController
        {
            Parameters = [new AnimatorParameter { Name = "IsDead", Type = AnimatorParameterType.Bool }, new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float }],
            Layers =
            [
                new AnimatorLayer
                {
                    // The Run clip is reachable only through the blend tree, while Jump hangs
                    // directly on its state, so the length lookup has to search both places.
                    States =
                    [
                        new AnimatorState { Name = "Move", BlendTree = new BlendTree { Parameter = "Speed", Children = [new BlendTreeChild { Clip = run }] } },
                        new AnimatorState { Name = "Jump", Clip = jump },
                    ],
                },
            ],
        };
        var animator = rt.CreateObject("figure").AddComponent<Animator>();
        animator.Controller = controller;
        Assert.Equal(0.8f, UtilityMethods.animationClipLength(animator, "Run"));
        Assert.Equal(1.25f, UtilityMethods.animationClipLength(animator, "Jump"));
        // Names are matched with their case, so "run" finds nothing; a missing clip or a null
        // animator gives null, not 0.
        Assert.Null(UtilityMethods.animationClipLength(animator, "run"));
        Assert.Null(UtilityMethods.animationClipLength(null, "Run"));
        Assert.True(UtilityMethods.hasAnimatorParameter(animator, "IsDead"));
        Assert.False(UtilityMethods.hasAnimatorParameter(animator, "isDead"));
        Assert.True(UtilityMethods.hasAnimatorParameter(animator, Animator.StringToHash("Speed")));
        Assert.False(UtilityMethods.hasAnimatorParameter(animator, Animator.StringToHash("OnLand")));
        Assert.False(UtilityMethods.hasAnimatorParameter(null, "IsDead"));
        // An animator without a controller has no parameters to search, and the answer is false
        // rather than an exception.
        Assert.False(UtilityMethods.hasAnimatorParameter(rt.CreateObject("none").AddComponent<Animator>(), "IsDead"));
    }
}
