/*
 * Drives FloatingNumber popups through a real Runtime in fixed steps of 1/60 s and checks both
 * what is shown and what the pool holds. Setup writes a JSON template into a ContentFolder and
 * loads it with that folder's runtime; the tests spawn from it with FloatingNumber.Spawn and,
 * where time matters, advance with Frames. The expected heights, scales and alphas follow from the
 * fields in PopupTemplate, so a change there means recounting the frames in the tests.
 */
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Effects;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Tests.Content;

namespace Kestle.Engine.Tests.Effects;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the allocation test here does not
/// overlap with the one in ParticleSystemTests.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class FloatingNumberTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// At 60 frames a second the scale peaks at frame 15, the fade starts at frame 30 and the popup
    /// ends at frame 60.
    /// </summary>
    private const string PopupTemplate = """
        {"version": 1, "template": {"name": "Popup",
          "components": [{"type": "FloatingNumber", "fields": {"Prefix": "+", "Duration": 1, "RiseHeight": 2,
            "StartScale": 0.5, "PeakScale": 1.5, "EndScale": 1, "PeakTime": 0.25, "FadeStart": 0.5}}],
          "children": [{"name": "Label", "components": [{"type": "Text3D", "fields": {"Face": "Custom", "FontSize": 40}}]}]}}
        """;

    /// <summary>
    /// The caller owns the returned folder and must dispose it; the template was loaded with the
    /// folder's runtime, so spawn it there.
    /// </summary>
    private static (ContentFolder Folder, Template Template) Setup(string json = PopupTemplate)
    {
        var folder = new ContentFolder().Write("templates/popup.json", json);
        var template = (Template)folder.Library().LoadAsset("templates/popup.json", folder.Runtime)!;
        return (folder, template);
    }

    private static void Frames(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frame(Dt);
        }
    }

    [Fact]
    public void A_popup_shows_its_number_rises_beside_what_it_follows_swells_fades_and_goes_back_to_its_pool()
    {
        var (folder, template) = Setup();
        using var _ = folder;
        var rt = folder.Runtime;
        var runner = rt.CreateObject("runner");
        var camera = rt.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Rotation = Rotations.Euler(20f, 0f, 0f);

        var popup = FloatingNumber.Spawn(rt, template, 8, new Vector3(1f, 2f, 0f), runner.Transform)!;
        Assert.Equal("+8", popup.Label!.Text);

        var heights = new List<float>();
        var scales = new List<float>();
        var alphas = new List<float>();
        for (int i = 0; i < 55; i++)
        {
            // The runner moves before the frame, so the popup has to catch up within the same
            // frame: lagging by one would leave Z off by 0.1, far beyond the tolerance.
            runner.Transform.Position += new Vector3(0f, 0f, 0.1f);
            Frames(rt, 1);
            heights.Add(popup.Transform.Position.Y);
            scales.Add(popup.Label.Transform.LocalScale.X);
            alphas.Add(popup.Label.Color.A);
            Assert.Equal(runner.Transform.Position.Z, popup.Transform.Position.Z, 0.001f);
            Assert.Equal(1f, popup.Transform.Position.X, 0.001f);
        }
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second >= p.First));
        // After 55 of 60 frames a linear rise from 2 would only reach about 3.83, so this range
        // also demands a rise that slows towards its end.
        Assert.InRange(heights[^1], 3.9f, 4f);
        Assert.Equal(1.5f, scales.Max(), 0.05f);
        Assert.True(scales[0] < 1f && scales[^1] < 1.2f);
        // Index 20 is 21 frames in, 0.35 of the life and still before FadeStart, so the label must
        // be fully opaque.
        Assert.Equal(1f, alphas[20]);
        Assert.InRange(alphas[^1], 0f, 0.2f);
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, popup.Transform.Rotation) > 0.9999f);

        // This makes 65 frames in all, past the one second Duration.
        Frames(rt, 10);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.Equal(0, rt.Pools.SpawnedCount(template));

        var again = FloatingNumber.Spawn(rt, template, 16, Vector3.Zero)!;
        Assert.Same(popup, again);
        Assert.Equal("+16", again.Label!.Text);
    }

    [Fact]
    public void A_popup_whose_followed_object_goes_stays_where_it_was()
    {
        var (folder, template) = Setup();
        using var _ = folder;
        var rt = folder.Runtime;
        var runner = rt.CreateObject("runner");
        runner.Transform.Position = new Vector3(0f, 0f, 5f);
        var popup = FloatingNumber.Spawn(rt, template, 2, new Vector3(0f, 1f, 5f), runner.Transform)!;
        Frames(rt, 5);
        rt.Destroy(runner);
        // Ten frames are about 0.17 s of a one second life, so the popup must outlive its runner.
        Frames(rt, 5);
        Assert.Equal(5f, popup.Transform.Position.Z, 0.001f);
        Assert.True(popup.IsShowing);
    }

    [Fact]
    public void A_template_without_a_popup_is_reported_and_shows_nothing()
    {
        var (folder, template) = Setup("""{"version": 1, "template": {"name": "Plain"}}""");
        using var _ = folder;
        Assert.Null(FloatingNumber.Spawn(folder.Runtime, template, 4, Vector3.Zero));
        Assert.Contains(folder.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("templates/popup.json") && e.Message.Contains("FloatingNumber"));
        // The failed spawn must not leave a copy counted as out.
        Assert.Equal(0, folder.Runtime.Pools.SpawnedCount(template));
    }

    [Fact]
    public void Showing_numbers_again_and_again_from_the_pool_allocates_nothing()
    {
        var (folder, template) = Setup();
        using var _ = folder;
        var rt = folder.Runtime;
        var runner = rt.CreateObject("runner");
        int[] values = [2, 4, 8, 16];
        // The warm-up lets the pool grow to its peak, since a spawn every 10 frames with a 60
        // frame life keeps about six popups out at once, and it shows all four values before
        // measuring starts.
        for (int i = 0; i < 240; i++)
        {
            if (i % 10 == 0)
            {
                FloatingNumber.Spawn(rt, template, values[i / 10 % 4], runner.Transform.Position, runner.Transform);
            }
            Frames(rt, 1);
        }
        long allocated = LeastAllocated(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                if (i % 10 == 0)
                {
                    FloatingNumber.Spawn(rt, template, values[i / 10 % 4], runner.Transform.Position, runner.Transform);
                }
                Frames(rt, 1);
            }
        });
        Assert.Equal(0, allocated);
    }
}
