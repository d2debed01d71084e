/*
 * Checks how Text3D labels become entries of a Text3DDrawList. Label places a label on a new
 * object, Gather collects the visible ones with a world matrix each, and Single does this for
 * tests that expect exactly one. Font size is folded into the matrix at one world unit per 50, and
 * the wrap width is divided by the same factor. Further tests cover filtering, culling, refused
 * values, allocation and loading from content.
 */
using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tests.Content;

namespace Kestle.Engine.Tests.Rendering;

[Collection(AllocationCollection.Name)]
public sealed class Text3DTests
{
    /// <summary>
    /// RethrowErrors lets an exception inside the runtime fail the test. The sink is attached
    /// before any object exists, so no warning is missed.
    /// </summary>
    private static Runtime NewRuntime(MemoryLogSink? log = null)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        if (log != null)
        {
            rt.Log.AddSink(log);
        }
        return rt;
    }

    /// <summary>
    /// The object's name matters to tests that read the log, since warnings quote it.
    /// </summary>
    private static Text3D Label(Runtime rt, string text, Vector3 position, string name = "cube")
    {
        var obj = rt.CreateObject(name);
        obj.Transform.Position = position;
        var label = obj.AddComponent<Text3D>();
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Gathers into a new list without a frustum, so nothing is culled, and fails unless exactly
    /// one label is drawn.
    /// </summary>
    private static Text3DDraw Single(Runtime rt)
    {
        var list = new Text3DDrawList();
        list.Gather(rt, null);
        return Assert.Single(list.Draws);
    }

    /// <summary>
    /// Each row holds the face, the direction it looks towards and the direction of the text's top,
    /// all in the object's own space. Up and Down cannot use y as their top, so they use z.
    /// </summary>
    public static TheoryData<Text3DFace, Vector3, Vector3> Faces => new()
    {
        { Text3DFace.Back, -Vector3.UnitZ, Vector3.UnitY },
        { Text3DFace.Forward, Vector3.UnitZ, Vector3.UnitY },
        { Text3DFace.Right, Vector3.UnitX, Vector3.UnitY },
        { Text3DFace.Left, -Vector3.UnitX, Vector3.UnitY },
        { Text3DFace.Up, Vector3.UnitY, Vector3.UnitZ },
        { Text3DFace.Down, -Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_label_on_a_face_sits_on_it_readable_from_outside_upright_and_left_to_right(Text3DFace face, Vector3 outward, Vector3 up)
    {
        using var rt = NewRuntime();
        var label = Label(rt, "2048", new Vector3(3f, 1f, 5f));
        // The quarter turn makes sure the label follows the object and is not placed along world
        // axes.
        label.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        label.FontSize = 25f;
        label.PlaceOnFace(face, 0.51f);

        var world = Single(rt).World;

        var turn = label.Transform.Rotation;
        var worldOut = Vector3.Transform(outward, turn);
        var worldUp = Vector3.Transform(up, turn);
        // The distance is measured from the object's centre, so 0.51 floats the text just above a
        // unit cube's face at 0.5.
        AssertNear(new Vector3(3f, 1f, 5f) + worldOut * 0.51f, world.Translation);
        // The matrix rows are the text's own axes in the world: along the line, up the letters,
        // and into the face. Each has length 25 / 50 = 0.5.
        var across = new Vector3(world.M11, world.M12, world.M13);
        var textUp = new Vector3(world.M21, world.M22, world.M23);
        var readFrom = -new Vector3(world.M31, world.M32, world.M33);
        AssertNear(worldOut * 0.5f, readFrom);
        AssertNear(worldUp * 0.5f, textUp);
        // A viewer looking at the face along −outward, with the text's up as up, has its right hand along the text.
        AssertNear(Vector3.Cross(worldUp, -worldOut) * 0.5f, across);
    }

    [Fact]
    public void A_custom_frame_follows_its_offset_and_orientation_and_the_object_scale()
    {
        using var rt = NewRuntime();
        var label = Label(rt, "x", Vector3.Zero);
        label.Transform.LocalScale = new Vector3(2f);
        label.Offset = new Vector3(0f, 1f, 0f);
        label.Orientation = Rotations.Euler(0f, 180f, 0f);
        label.FontSize = 50f;
        label.MaxWidth = 0.6f;
        label.Alignment = Text3DAlignment.Right;

        var draw = Single(rt);

        // The object's scale applies to the offset too, so (0, 1, 0) ends up at (0, 2, 0).
        AssertNear(new Vector3(0f, 2f, 0f), draw.World.Translation);
        // The half turn points the text along -x, and scale 2 with a font factor of 50 / 50 = 1
        // gives length 2.
        AssertNear(new Vector3(-2f, 0f, 0f), new Vector3(draw.World.M11, draw.World.M12, draw.World.M13));
        // The width is divided by the font factor alone; the object's scale reaches it through the
        // matrix.
        Assert.Equal(0.6f, draw.MaxWidth, 4);
        Assert.Equal(Text3DAlignment.Right, draw.Alignment);
    }

    [Fact]
    public void Only_enabled_labels_on_active_objects_with_text_and_colour_are_gathered_and_they_follow_changes()
    {
        using var rt = NewRuntime();
        var shown = Label(rt, "8", Vector3.Zero, "shown");
        var disabled = Label(rt, "16", Vector3.Zero, "disabled");
        disabled.Enabled = false;
        var hidden = Label(rt, "32", Vector3.Zero, "hidden");
        hidden.Owner.SetActive(false);
        Label(rt, "", Vector3.Zero, "empty");
        Label(rt, "64", Vector3.Zero, "clear").Color = Color.Clear;
        var doomed = Label(rt, "128", Vector3.Zero, "doomed");
        rt.Destroy(doomed.Owner);
        // Destroy takes effect at the end of a frame, so one has to run before the doomed label is
        // gone.
        rt.Frame(1 / 60f);

        Assert.Equal("8", Single(rt).Text);

        // Reactivating the owner is enough to bring the label back, and new text and colour show
        // at the next Gather.
        hidden.Owner.SetActive(true);
        shown.Text = "4";
        shown.Color = Color.Red;
        var list = new Text3DDrawList();
        list.Gather(rt, null);
        Assert.Equal(["32", "4"], list.Draws.Select(d => d.Text).Order());
        Assert.Contains(list.Draws, d => d.Text == "4" && d.Color == Color.Red);
    }

    [Fact]
    public void Labels_outside_the_view_are_left_out()
    {
        using var rt = NewRuntime();
        Label(rt, "front", new Vector3(0f, 0f, 10f));
        Label(rt, "behind", new Vector3(0f, 0f, -10f));
        // A camera at the origin with no rotation looks along +z, so the label at -10 lies behind
        // it.
        var view = Camera.CreateView(Vector3.Zero, Quaternion.Identity) * Camera.CreatePerspective(60f, 1f, 0.3f, 100f);
        var list = new Text3DDrawList();

        list.Gather(rt, Frustum.FromViewProjection(view));

        Assert.Equal("front", Assert.Single(list.Draws).Text);
        Assert.Equal(1, list.CulledCount);
    }

    [Fact]
    public void A_label_whose_object_holds_nan_is_left_out_and_reported_once()
    {
        var log = new MemoryLogSink();
        using var rt = NewRuntime(log);
        var label = Label(rt, "2", Vector3.Zero, "broken");
        label.Transform.LocalScale = new Vector3(float.NaN);
        var list = new Text3DDrawList();

        list.Gather(rt, null);
        // Repeats the Gather to show that the warning is not written again each time.
        list.Gather(rt, null);

        Assert.Empty(list.Draws);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'broken' (Text3D)", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_sizes_and_placements_are_refused_with_a_warning_naming_the_object_and_property()
    {
        var log = new MemoryLogSink();
        using var rt = NewRuntime(log);
        var label = Label(rt, "2", Vector3.Zero, "cube");

        // Each refused assignment keeps the previous value, which here is still the default, as
        // the tuple below shows.
        label.FontSize = -1f;
        label.FontSize = float.NaN;
        label.MaxWidth = float.PositiveInfinity;
        label.Offset = new Vector3(float.NaN, 0f, 0f);
        // The default quaternion is all zeros and describes no rotation, unlike
        // Quaternion.Identity.
        label.Orientation = default;
        label.FaceDistance = float.NaN;

        Assert.Equal((22f, 0f, Vector3.Zero, Quaternion.Identity, 0.505f), (label.FontSize, label.MaxWidth, label.Offset, label.Orientation, label.FaceDistance));
        foreach (var property in new[] { "FontSize", "MaxWidth", "Offset", "Orientation", "FaceDistance" })
        {
            Assert.True(log.Contains($"Text3D on 'cube': {property}", LogLevel.Warning), property);
        }
        // After all the refusals the label still draws at a finite place.
        Assert.True(MathUtil.IsFinite(Single(rt).World.Translation));
    }

    [Fact]
    public void Gathering_hundreds_of_labels_allocates_nothing_once_the_list_has_grown()
    {
        using var rt = NewRuntime();
        for (int i = 0; i < 300; i++)
        {
            // Lays the labels out in a grid of 20 by 15, with powers of two from 1 to 32768 as
            // text.
            Label(rt, (1 << (i % 16)).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(i % 20, 0f, i / 20)).PlaceOnFace(Text3DFace.Back);
        }
        var view = Frustum.FromViewProjection(Camera.CreateView(new Vector3(10f, 5f, -10f), Quaternion.Identity) * Camera.CreatePerspective(60f, 1f, 0.3f, 100f));
        var list = new Text3DDrawList();
        // This first Gather grows the list, so the measured ones run on storage that is already
        // large enough.
        list.Gather(rt, view);

        long allocated = LeastAllocated(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                list.Gather(rt, view);
            }
        });

        Assert.Equal(0, allocated);
        // Guards against an empty pass: zero allocation would prove little if the view had culled
        // nearly everything.
        Assert.True(list.Draws.Count > 100);
    }

    [Fact]
    public void A_label_in_a_content_file_takes_its_text_colour_size_and_face_from_the_file()
    {
        using var c = new ContentFolder();
        c.Scenes("Main").Write("scenes/Main.json", """
            {"version":1,"objects":[{"name":"Cube","components":[
              {"type":"Text3D","fields":{"Text":"4K","Color":"#ff0000","FontSize":20,"Face":"Up","MaxWidth":0.9,"Alignment":"Left"}}]}]}
            """);
        Assert.True(c.Load(0));

        var draw = Single(c.Runtime);

        Assert.Equal(("4K", new Color(1f, 0f, 0f), Text3DAlignment.Left), (draw.Text, draw.Color, draw.Alignment));
        // The file gives no distance, so the label sits at the default 0.505 along the Up face.
        Assert.Equal(0.505f, draw.World.Translation.Y, 4);
        // Font size 20 gives the factor 20 / 50 = 0.4, so a width of 0.9 becomes 2.25 in text
        // units.
        Assert.Equal(0.9f / 0.4f, draw.MaxWidth, 4);
        Assert.Empty(c.Errors);
    }
}
