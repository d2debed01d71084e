/*
 * Runs hazard and kit templates from a copy of the shipped content in a generated scene, and
 * checks that they load cleanly and move as far as they should. The constructor writes the build
 * list and scene file, then creates the runtime and loads the scene, so the files must exist
 * before the library is used. xUnit constructs the class anew for each test, which gives every
 * test its own folder, log and runtime. Tests look an object up with find and sample its motion
 * with track, which advances the whole scene.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.app;

namespace Kestle.Game.Tests.level;

/// <summary>The shipped hazard and kit templates placed in a scene of their own and left to run.</summary>
public sealed class HazardTemplateTests : IDisposable
{
    private readonly string _root;
    private readonly MemoryLogSink _log = new();
    private readonly Runtime _runtime;

    public HazardTemplateTests()
    {
        _root = Kestle.Game.Tests.app.ContentCopy.OfShipped("kestle-hazards-");
        // Replaces the copied build list so that Showcase is scene 0, the index LoadNow is given
        // below.
        File.WriteAllText(Path.Combine(_root, "build.json"), """{"version":1,"scenes":["Showcase"],"layers":["Player","Road","Obstacle","Pickable","DynamicProps","Trail","Trigger"]}""");
        File.WriteAllText(Path.Combine(_root, "scenes", "Showcase.json"), """
        {"version": 1, "objects": [
          {"name": "Floor", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"Size": [40, 1, 200]}}]},
          {"name": "Hammer", "position": [0, 0, 10], "template": "templates/hazards/swinging_hammer.json"},
          {"name": "Wall", "position": [0, 0, 20], "template": "templates/hazards/sliding_wall.json"},
          {"name": "Hopper", "position": [0, 0, 30], "template": "templates/hazards/hopping_block.json"},
          {"name": "Pad", "position": [0, 0, 40], "template": "templates/hazards/jump_pad.json"},
          {"name": "Slow", "position": [0, 0, 60], "template": "templates/hazards/slowdown_zone.json"},
          {"name": "Lift", "position": [8, 0, 10], "template": "templates/kit/moving_block.json"},
          {"name": "Spinner", "position": [8, 3, 20], "template": "templates/kit/spinner.json"},
          {"name": "Tumbler", "position": [8, 2, 30], "template": "templates/kit/tumbler.json"},
          {"name": "Rock", "position": [8, 0.4, 40], "template": "templates/kit/turned_rock.json"}
        ]}
        """);
        // The fixed seed keeps random draws the same from run to run.
        _runtime = new Runtime(new RuntimeOptions { Seed = 3, RethrowErrors = true });
        _runtime.Log.AddSink(_log);
        var library = new ContentLibrary(_root, _runtime.Log, [typeof(GameController).Assembly]);
        // Set before LoadNow, since layer names in the content are turned into numbers through
        // this hook.
        library.LayerByName = _runtime.Physics.Layers.Define;
        _runtime.Scenes.Source = new ContentSceneSource(library);
        Assert.True(_runtime.Scenes.LoadNow(0));
    }

    public void Dispose()
    {
        // The runtime goes first, so nothing is still running on the content when its folder is
        // deleted.
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// A path that matches nothing ends in a null reference exception here, which fails the test at
    /// the lookup.
    /// </summary>
    private Transform find(string path) => _runtime.Scenes.ActiveScene.FindByPath(path)!.Transform;

    /// <summary>Where <paramref name="t"/> is (and how it is turned) every frame for <paramref name="seconds"/>.</summary>
    private List<(Vector3 Position, Quaternion Rotation)> track(Transform t, float seconds)
    {
        // Each sample is taken after its frame, so the first one is already a sixtieth of a second
        // in; 3 seconds give 180 samples. The whole runtime advances, so objects other than the
        // tracked one move too.
        var samples = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            _runtime.Frame(1f / 60f);
            samples.Add((t.Position, t.Rotation));
        }
        return samples;
    }

    [Fact]
    public void Every_template_loads_without_a_complaint()
    {
        _runtime.Frame(1f / 60f);
        // The pattern binds the warning texts to w, then either throws with all of them joined or
        // hands the empty list to Assert.Empty. A failure therefore shows the messages themselves.
        // The frame stepped before it lets complaints from the first update count too.
        Assert.Empty(_log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList() is var w && w.Count > 0 ? throw new Xunit.Sdk.XunitException(string.Join("\n", w)) : w);
        Assert.NotNull(find("Pad/Pad").Owner.GetComponent<JumpTrigger>());
        Assert.Equal(4f, find("Slow").Owner.GetComponent<SplineSlowDownZone>()!.Data.SlowDownTargetSpeed);
        Assert.True(find("Pad/Blades/Blade 2").Owner.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void The_hammer_head_sweeps_the_whole_road_width_low_enough_to_hit_the_runner()
    {
        var head = track(find("Hammer/Pivot/Head"), 2.3f);
        float left = head.Min(s => s.Position.X);
        float right = head.Max(s => s.Position.X);
        float lowest = head.Min(s => s.Position.Y);
        // The head must pass 3 on both sides within the 2.3 seconds sampled, so a swing that
        // covers one side only fails.
        Assert.True(left < -3f && right > 3f, $"from {left} to {right}");
        Assert.InRange(lowest, 0.6f, 1.2f);
        // The hammer is placed at z 10 and must swing purely across the road, without drifting
        // along it.
        Assert.All(head, s => Assert.Equal(10f, s.Position.Z, 3));
    }

    [Fact]
    public void The_wall_slides_from_one_half_of_the_road_to_the_other_and_back()
    {
        var wall = track(find("Wall/Wall"), 3.6f);
        Assert.Equal(-1.8f, wall[0].Position.X, 2);
        Assert.Equal(1.8f, wall.Max(s => s.Position.X), 2);
        // After 3.6 seconds the wall must be back where it began. One decimal is compared here
        // against two above, so the cycle need not end exactly on the last sample.
        Assert.Equal(-1.8f, wall[^1].Position.X, 1);
    }

    [Fact]
    public void The_block_hops_between_its_two_marks_and_the_kit_pieces_move()
    {
        var lift = find("Lift");
        var spinner = find("Spinner");
        var tumbler = find("Tumbler");
        // Start poses are read before track runs, because the lift, spinner and tumbler move
        // during the three seconds spent following the block.
        var liftStart = lift.Position;
        var spinStart = spinner.Rotation;
        var tumbleStart = tumbler.Rotation;
        var block = track(find("Hopper/Block"), 3f);

        Assert.True(block.Max(s => s.Position.Y) > 2.5f);
        Assert.True(block.Min(s => s.Position.X) < -1.8f && block.Max(s => s.Position.X) > 1.8f);
        // A lift may happen to be back at its starting height after three seconds. Only then does
        // the right side run, following it for another second and asking for a rise of more than
        // 0.5.
        Assert.True(lift.Position.Y != liftStart.Y || track(lift, 1f).Any(s => s.Position.Y > liftStart.Y + 0.5f));
        Assert.True(Rotations.Angle(spinStart, spinner.Rotation) > 10f);
        Assert.True(Rotations.Angle(tumbleStart, tumbler.Rotation) > 10f);
    }
}
