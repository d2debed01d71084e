/*
 * Loads small JSON scenes in which a spawner builds a grid of pieces from a template and then
 * bursts it. The tests call initialize to get the grid alone, or explode to build and burst it,
 * then step frames and look up the pieces among the scene's roots. They check placement, the push,
 * the shrinking and the component that triggers a burst from another object.
 */
using System.Numerics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.kit;

namespace Kestle.Game.Tests.props;

public sealed class CrumbleTests
{
    /// <summary>
    /// The 45° rotation is there so a test can show that the spawner does not keep it. Bodies start
    /// kinematic, so a piece moves only once the burst has released it, and a target scale of 0
    /// makes it shrink to nothing.
    /// </summary>
    private const string Piece = """
        {"version":1,"template":{"name":"Piece","layer":3,"rotation":[0,45,0],"components":[
          {"type":"RigidBody","fields":{"IsKinematic":true}},
          {"type":"BoxCollider","fields":{"Size":[0.5,0.5,0.5]}},
          {"type":"CrumbleObjectScaleDown","fields":{"_scaleDownTargetScale":0}}]}}
        """;

    /// <summary>
    /// The argument is pasted straight after the pieceTemplates entry, so extra fields must begin
    /// with a comma and an empty string leaves the spawner's defaults. Three braces mark the
    /// inserted value, which lets the JSON keep its own single and double ones.
    /// </summary>
    private static KitScene Scene(string spawnerFields) => new($$$"""
        {"version":1,"objects":[
          {"name":"Floor","position":[0,-0.5,0],"components":[{"type":"BoxCollider","fields":{"Size":[50,1,50]}}]},
          {"name":"Spawner","position":[5,1,0],"components":[{"type":"CrumbleSpawner","fields":{"pieceTemplates":["templates/piece.json"]{{{spawnerFields}}}}}]}]}
        """, ("templates/piece.json", Piece));

    /// <summary>
    /// Only roots are searched, so a piece parented to something would not be counted. Destroyed
    /// pieces are left out, which lets an empty list mean that all are gone.
    /// </summary>
    private static List<SceneObject> Pieces(KitScene s) => [.. s.Runtime.Scenes.ActiveScene.Roots.Where(r => r.Name == "Piece" && !r.IsDestroyed)];

    [Fact]
    public void The_grid_is_centred_on_the_spawner_at_the_top_of_the_scene_and_unturned()
    {
        using var s = Scene("");
        s.Find("Spawner").GetComponent<CrumbleSpawner>()!.initialize();
        var pieces = Pieces(s);
        Assert.Equal(8, pieces.Count);
        // Neighbouring centres are 0.525 apart, slightly more than the 0.5 size of a piece, and
        // two per axis put them 0.2625 either side of the spawner.
        const float h = 0.2625f;
        var expected = new List<Vector3>();
        // Pieces are compared by index, so these loops must follow the spawner's creation order,
        // with x changing slowest and z fastest.
        foreach (float x in new[] { -h, h })
        {
            foreach (float y in new[] { -h, h })
            {
                foreach (float z in new[] { -h, h })
                {
                    expected.Add(new Vector3(5f + x, 1f + y, z));
                }
            }
        }
        for (int i = 0; i < 8; i++)
        {
            Assert.True(Vector3.Distance(expected[i], pieces[i].Transform.Position) < 1e-4f, $"piece {i} at {pieces[i].Transform.Position}");
            Assert.Null(pieces[i].Transform.Parent);
            Assert.Equal(Quaternion.Identity, pieces[i].Transform.Rotation);
        }
    }

    /// <summary>
    /// With one cell per axis there is nothing to spread, so the centring offset has to come out as
    /// exactly zero.
    /// </summary>
    [Fact]
    public void A_single_cell_sits_on_the_spawner()
    {
        using var s = Scene(""","dimension":[1,1,1]""");
        s.Find("Spawner").GetComponent<CrumbleSpawner>()!.initialize();
        var piece = Assert.Single(Pieces(s));
        Assert.Equal(new Vector3(5f, 1f, 0f), piece.Transform.Position);
    }

    /// <summary>
    /// Mask 8 is the bit for layer 3, the layer of the template, so the burst finds the pieces and
    /// releases their bodies. The mean distance from the spawner is compared over 30 frames,
    /// because single pieces may collide and go their own way.
    /// </summary>
    [Fact]
    public void The_burst_throws_the_pieces_apart_and_each_shrinks_away_within_two_seconds()
    {
        using var s = Scene(""","overlapMask":8""");
        var spawner = s.Find("Spawner").GetComponent<CrumbleSpawner>()!;
        spawner.explode();
        s.Frames(3);
        var pieces = Pieces(s);
        Assert.Equal(8, pieces.Count);
        Assert.False(spawner.initialized);
        Assert.All(pieces, p => Assert.False(p.GetComponent<RigidBody>()!.IsKinematic));
        var centre = new Vector3(5f, 1f, 0f);
        float spreadBefore = pieces.Average(p => Vector3.Distance(p.Transform.Position, centre));
        s.Frames(30);
        float spreadAfter = pieces.Average(p => Vector3.Distance(p.Transform.Position, centre));
        Assert.True(spreadAfter > spreadBefore + 0.2f, $"spread {spreadBefore} -> {spreadAfter}");
        s.Frames(60);
        // 1.5 s after birth: half way through the shrink.
        Assert.All(pieces, p => Assert.InRange(p.Transform.LocalScale.X, 0.4f, 0.6f));
        s.Frames(33);
        Assert.Empty(Pieces(s));
    }

    /// <summary>
    /// With no overlapMask given the burst finds no bodies, so they stay kinematic. The spawner is
    /// then moved from x = 5 to x = -5, and the sign of x separates the new grid from any old
    /// pieces still shrinking.
    /// </summary>
    [Fact]
    public void A_burst_with_no_layers_leaves_the_pieces_still_and_a_second_burst_makes_a_fresh_grid()
    {
        using var s = Scene("");
        var spawner = s.Find("Spawner").GetComponent<CrumbleSpawner>()!;
        spawner.explode();
        s.Frames(5);
        Assert.All(Pieces(s), p => Assert.True(p.GetComponent<RigidBody>()!.IsKinematic));
        spawner.Transform.Position = new Vector3(-5f, 2f, 0f);
        spawner.explode();
        s.Frames(2);
        var fresh = Pieces(s).Where(p => p.Transform.Position.X < 0f).ToList();
        Assert.Equal(8, fresh.Count);
        // The new centre is at y = 2 and the rows lie 0.2625 above and below it, so 1.7 to 2.3
        // takes in both.
        Assert.All(fresh, p => Assert.InRange(p.Transform.Position.Y, 1.7f, 2.3f));
    }

    /// <summary>
    /// The trap starts inactive, so execute has to activate it as well as reach the spawner it
    /// refers to. A 1 by 2 by 1 grid gives two pieces, counted before any frame runs, so the grid
    /// is built within the call itself.
    /// </summary>
    [Fact]
    public void The_executor_switches_its_object_on_and_bursts_its_spawner()
    {
        using var s = new KitScene("""
            {"version":1,"objects":[
              {"name":"Spawner","position":[0,1,0],"components":[{"type":"CrumbleSpawner","fields":{"pieceTemplates":["templates/piece.json"],"dimension":[1,2,1]}}]},
              {"name":"Trap","active":false,"components":[{"type":"CrumbleBehaviousExecutor","fields":{"_crumble":{"ref":"Spawner"}}}]}]}
            """, ("templates/piece.json", Piece));
        var trap = s.Runtime.Scenes.ActiveScene.Roots.First(r => r.Name == "Trap");
        var executor = trap.GetComponent<CrumbleBehaviousExecutor>()!;
        executor.execute();
        Assert.True(trap.ActiveSelf);
        Assert.Equal(2, Pieces(s).Count);
        s.Frames(2);
        Assert.False(s.Find("Spawner").GetComponent<CrumbleSpawner>()!.initialized);
    }
}
