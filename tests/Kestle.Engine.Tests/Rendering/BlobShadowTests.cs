/*
 * Checks a blob shadow over simulated ground: where its disc lies, how it shrinks and fades with
 * height, which layers count as ground and when it goes away. Runner builds a floor and an object
 * with the shadow, then runs one step so that the disc is already placed. The disc is a separate
 * root object, found by its owner's name followed by "Shadow". After moving anything, a test must
 * run a step before it reads the shadow.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Physics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Tests.Physics;

namespace Kestle.Engine.Tests.Rendering;

public sealed class BlobShadowTests
{
    /// <summary>
    /// The caller must dispose the returned scene, which owns the runtime that the shadow lives in.
    /// </summary>
    private static (PhysicsScene Scene, BlobShadow Shadow) Runner(float height)
    {
        var s = new PhysicsScene();
        s.Floor();
        var runner = s.Runtime.CreateObject("Runner");
        runner.Transform.Position = new Vector3(1f, height, 2f);
        var shadow = runner.AddComponent<BlobShadow>();
        shadow.Radius = 0.6f;
        s.Run(1);
        return (s, shadow);
    }

    [Fact]
    public void The_disc_lies_on_the_ground_under_its_object_and_shrinks_and_fades_as_it_rises()
    {
        var (s, shadow) = Runner(0f);
        using var _ = s;
        Assert.True(shadow.IsShowing);
        // The floor's top is at height 0 and the disc floats 0.02 above it.
        Assert.True(Vector3.Distance(new Vector3(1f, 0.02f, 2f), shadow.ShadowPosition) < 1e-3f);
        Assert.Equal(0.6f, shadow.ShadowRadius, 3);
        var material = s.Runtime.Scenes.ActiveScene.Roots.First(r => r.Name == "Runner Shadow").GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(0.4f, material.Color.A, 3);
        Assert.Equal(Material.UnlitShader, material.Shader);

        // At height 3 the opacity is half of its ground value, 0.4 down to 0.2. The material
        // fetched earlier is read again, so the fade must be written to that same instance.
        shadow.Transform.Position = new Vector3(1f, 3f, 2f);
        s.Run(1);
        Assert.True(shadow.IsShowing);
        Assert.InRange(shadow.ShadowRadius, 0.3f, 0.5f);
        Assert.Equal(0.2f, material.Color.A, 3);
        Assert.Equal(0.02f, shadow.ShadowPosition.Y, 3);

        shadow.Transform.Position = new Vector3(1f, 7f, 2f);
        s.Run(1);
        Assert.False(shadow.IsShowing);
    }

    [Fact]
    public void The_disc_lies_flat_on_a_slope_and_only_on_its_ground_layers()
    {
        using var s = new PhysicsScene();
        var ramp = s.StaticBox("Ramp", Vector3.Zero, new Vector3(10f, 1f, 10f));
        ramp.Transform.Rotation = Rotations.Euler(20f, 0f, 0f);
        ramp.Layer = 3;
        var runner = s.Runtime.CreateObject("Runner");
        runner.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var shadow = runner.AddComponent<BlobShadow>();
        s.Run(1);
        var disc = s.Runtime.Scenes.ActiveScene.Roots.First(r => r.Name == "Runner Shadow").Transform;
        // A disc left level would give cos 20°, about 0.94, so this bound fails unless the disc
        // tilts with the ramp.
        Assert.True(Vector3.Dot(disc.Up, ramp.Transform.Up) > 0.999f);
        // This mask holds only layer 5 and the ramp is on layer 3, so no ground is left to draw
        // on.
        shadow.GroundMask = 1 << 5;
        s.Run(1);
        Assert.False(shadow.IsShowing);
    }

    [Fact]
    public void The_disc_goes_with_its_component()
    {
        var (s, shadow) = Runner(0f);
        using var _ = s;
        shadow.Enabled = false;
        // Disabling hides the disc without a step, whereas removing its object below takes one.
        Assert.False(shadow.IsShowing);
        s.Runtime.Destroy(shadow.Owner);
        s.Run(1);
        Assert.DoesNotContain(s.Runtime.Scenes.ActiveScene.Roots, r => r.Name == "Runner Shadow");
    }

    [Fact]
    public void A_still_object_casts_no_new_ray_and_keeps_its_shadow()
    {
        var (s, shadow) = Runner(0f);
        using var _ = s;
        var floor = s.Runtime.Scenes.ActiveScene.Roots.First(r => r.Name == "floor");
        // The floor drops away under the still runner: the shadow holds where it was.
        floor.Transform.Position += new Vector3(0f, -2f, 0f);
        s.Run(3);
        Assert.True(shadow.IsShowing);
        Assert.Equal(0.02f, shadow.ShadowPosition.Y, 3);
        // A move of 0.01 is enough to look for the ground again. The floor's top is now at -2, so
        // the disc lands at -2 + 0.02 = -1.98.
        shadow.Transform.Position += new Vector3(0.01f, 0f, 0f);
        s.Run(1);
        Assert.Equal(-1.98f, shadow.ShadowPosition.Y, 2);
    }
}
