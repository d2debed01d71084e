/*
 * Checks how DrawList turns a runtime's mesh renderers into batches of instances. Each test builds
 * a fresh Runtime, fills it through AddRenderer, calls Gather and reads Batches, InstanceCount or
 * CulledCount. Gather works from the scene as it stands at the call, so a test that changes a
 * renderer must gather again before it looks. Batches keep instances in creation order here, which
 * is why tests can address an instance by its index.
 */
using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class does not overlap with
/// other classes in the same collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class DrawListTests
{
    /// <summary>
    /// Sets SharedMaterial and not Material, so renderers given the same material really share it.
    /// Null for mesh or material is allowed and builds the incomplete renderers that Gather must
    /// pass over.
    /// </summary>
    private static MeshRenderer AddRenderer(Runtime rt, string name, Mesh? mesh, Material? material, Kestle.Engine.Scenes.Transform? parent = null)
    {
        var r = rt.CreateObject(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Eight of the fourteen renderers can be drawn. Colour is not part of the grouping, so red and
    /// blue cubes share a batch, while another mesh, shader, texture or transparency starts a new
    /// one.
    /// </summary>
    [Fact]
    public void Gathers_only_what_can_be_drawn_with_world_matrices_and_groups_by_mesh_and_shading_with_colours_per_instance()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var red = new Material { Name = "red", Color = Color.Red };
        var glass = new Material { Name = "glass", Color = new Color(1f, 1f, 1f, 0.5f) };
        var blue = new Material { Name = "blue", Color = Color.Blue };
        var flat = new Material { Name = "flat", Shader = Material.UnlitShader };
        var picture = new Material { Name = "picture" };
        picture.SetTexture(Material.MainTexture, new Texture(2, 2));
        var parent = rt.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalScale = new Vector3(2f);
        // The parent doubles the child's offset and then moves it: (0, 1, 0) becomes (0, 2, 0),
        // then (10, 2, 0) in the world.
        AddRenderer(rt, "child", BuiltinMeshes.Cube, red, parent).Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        AddRenderer(rt, "glass", BuiltinMeshes.Cube, glass);
        AddRenderer(rt, "blue", BuiltinMeshes.Cube, blue);
        AddRenderer(rt, "red sphere", BuiltinMeshes.Sphere, red);
        AddRenderer(rt, "red 2", BuiltinMeshes.Cube, red);
        // Reading Material gives this renderer its own copy, so turning it green leaves the shared
        // red material as it was, which is asserted further down.
        AddRenderer(rt, "own colour", BuiltinMeshes.Cube, red).Material!.Color = Color.Green;
        AddRenderer(rt, "unlit", BuiltinMeshes.Cube, flat);
        AddRenderer(rt, "textured", BuiltinMeshes.Cube, picture);
        AddRenderer(rt, "disabled", BuiltinMeshes.Cube, red).Enabled = false;
        AddRenderer(rt, "inactive", BuiltinMeshes.Cube, red).Owner.SetActive(false);
        // The child stays active itself here; it must drop out because its parent is inactive.
        var hiddenParent = rt.CreateObject("hidden").Transform;
        AddRenderer(rt, "under hidden", BuiltinMeshes.Cube, red, hiddenParent);
        hiddenParent.Owner.SetActive(false);
        AddRenderer(rt, "no mesh", null, red);
        AddRenderer(rt, "no material", BuiltinMeshes.Cube, null);
        AddRenderer(rt, "empty mesh", new Mesh(), red);

        var list = new DrawList();
        list.Gather(rt);

        Assert.Equal(8, list.InstanceCount);
        var order = list.Batches.Select(b => (b.Material.Name, b.Mesh.Name, b.Count)).ToArray();
        // A batch reports the material of its first instance, hence "red" for a batch that also
        // holds a blue cube. The transparent glass comes last although it was added second.
        Assert.Equal([("red", "Cube", 4), ("red", "Sphere", 1), ("flat", "Cube", 1), ("picture", "Cube", 1), ("glass", "Cube", 1)], order);
        // Colours follow creation order within the batch: child, blue, red 2, own colour.
        Assert.Equal([Color.Red, Color.Blue, Color.Red, Color.Green], list.Batches[0].Colors.ToArray());
        Assert.True(list.Batches[^1].IsTransparent);
        Assert.Equal(0.5f, list.Batches[^1].Colors[0].A);
        Assert.Equal(Color.Red, red.Color);
        var childWorld = list.Batches[0].Matrices[0];
        Assert.Equal(new Vector3(10f, 2f, 0f), Vector3.Transform(Vector3.Zero, childWorld));
        // A point half a unit along x lands a whole unit from the centre, so the parent's scale of
        // 2 is in the matrix as well as its position.
        Assert.Equal(new Vector3(11f, 2f, 0f), Vector3.Transform(new Vector3(0.5f, 0f, 0f), childWorld));
    }

    [Fact]
    public void Regathering_reuses_its_batches_and_follows_changes()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var mat = new Material();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 50; i++)
        {
            renderers.Add(AddRenderer(rt, "c" + i, BuiltinMeshes.Cube, mat));
        }
        var list = new DrawList();
        list.Gather(rt);
        var batch = list.Batches[0];
        Assert.Equal(50, batch.Count);

        // Gathers once more before measuring, so that growth of the list's buffers is not counted
        // against the steady state.
        list.Gather(rt);
        Assert.Equal(0, LeastAllocated(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                list.Gather(rt);
            }
        }));
        // The same batch object must come back, so batches are refilled in place, and a batch held
        // across a Gather shows the new contents.
        Assert.Same(batch, list.Batches[0]);

        renderers[3].Owner.SetActive(false);
        renderers[4].Transform.LocalPosition = new Vector3(0f, 7f, 0f);
        list.Gather(rt);
        Assert.Equal(49, list.Batches[0].Count);
        // With renderer 3 gone, renderer 4 moves up into slot 3. M42 is the y translation, so 7
        // shows both the shift and the new position.
        Assert.Equal(7f, list.Batches[0].Matrices[3].M42);
        foreach (var r in renderers)
        {
            r.Enabled = false;
        }
        // With nothing left to draw the batch must leave the list, not stay behind with a count of
        // zero.
        list.Gather(rt);
        Assert.Empty(list.Batches);
    }

    /// <summary>
    /// Culling must use the scaled bounds: two cubes share the position (7, 0, 10), and only the
    /// one scaled by 4 reaches into the view. The unit cube spans x from 6.5 to 7.5, the big one
    /// from 5 to 9.
    /// </summary>
    [Fact]
    public void A_view_leaves_out_what_lies_wholly_outside_it_counting_scale()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var mat = new Material();
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        var seen = AddRenderer(rt, "ahead", BuiltinMeshes.Cube, mat);
        seen.Transform.Position = new Vector3(0f, 0f, 10f);
        AddRenderer(rt, "behind", BuiltinMeshes.Cube, mat).Transform.Position = new Vector3(0f, 0f, -10f);
        AddRenderer(rt, "beside", BuiltinMeshes.Cube, mat).Transform.Position = new Vector3(7f, 0f, 10f);
        var big = AddRenderer(rt, "big beside", BuiltinMeshes.Cube, mat);
        big.Transform.Position = new Vector3(7f, 0f, 10f);
        big.Transform.LocalScale = new Vector3(4f);
        AddRenderer(rt, "past far", BuiltinMeshes.Cube, mat).Transform.Position = new Vector3(0f, 0f, 1200f);

        // Row vectors are used, so the view matrix comes first and the projection second.
        var view = cam.ViewMatrix * cam.ProjectionMatrix(1f);
        var list = new DrawList();
        list.Gather(rt, Frustum.FromViewProjection(view));

        Assert.Equal(2, list.InstanceCount);
        Assert.Equal(3, list.CulledCount);
        // M43 is the z translation and M11 the x scale, which identify the two survivors as
        // "ahead" and "big beside".
        Assert.Equal(10f, list.Batches[0].Matrices[0].M43);
        Assert.Equal(4f, list.Batches[0].Matrices[1].M11);
        // Without a frustum nothing is culled, so all five return, even on a list that was last
        // gathered with one.
        list.Gather(rt);
        Assert.Equal(5, list.InstanceCount);
    }

    [Fact]
    public void A_renderer_with_a_broken_transform_is_skipped_and_reported_once()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var mat = new Material();
        AddRenderer(rt, "fine", BuiltinMeshes.Cube, mat);
        AddRenderer(rt, "broken", BuiltinMeshes.Cube, mat).Transform.LocalScale = new Vector3(float.NaN, 1f, 1f);
        var list = new DrawList();
        list.Gather(rt);
        // The second Gather meets the same NaN scale again, and the log must still hold a single
        // warning for it.
        list.Gather(rt);
        Assert.Equal(1, list.InstanceCount);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'broken' (MeshRenderer)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The texture offset is part of what separates batches, unlike the colour. All three quads use
    /// the same texture, so the offset alone splits them.
    /// </summary>
    [Fact]
    public void A_texture_scrolled_to_another_offset_draws_apart_from_the_unscrolled_ones()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var belt = new Material { Name = "belt" };
        belt.SetTexture(Material.MainTexture, new Texture(2, 2));
        AddRenderer(rt, "still 1", BuiltinMeshes.Quad, belt);
        AddRenderer(rt, "still 2", BuiltinMeshes.Quad, belt);
        AddRenderer(rt, "moving", BuiltinMeshes.Quad, belt).Material!.MainTextureOffset = new Vector2(0.25f, 0f);
        var list = new DrawList();
        list.Gather(rt);
        Assert.Equal(2, list.Batches.Count);
        // Sorting the counts in descending order keeps the check independent of which batch comes
        // first.
        Assert.Equal([2, 1], list.Batches.Select(b => b.Count).Order().Reverse());
        Assert.Contains(list.Batches, b => b.Material.MainTextureOffset == new Vector2(0.25f, 0f));
    }
}
