/*
 * Checks that runtimes living side by side keep separate services, and which of them the static
 * accessors such as Only.Instance and Camera.Main reach. Those accessors depend on a current
 * runtime that is set per thread, so the order of creating, running and disposing runtimes decides
 * the results.
 */
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Engine.UI;

namespace Kestle.Engine.Tests;

public sealed class RuntimeServicesTests
{
    private sealed class Only : SceneSingleton<Only>;

    [Fact]
    public void Each_runtime_keeps_its_own_cameras_canvases_and_bodies()
    {
        using var a = new Runtime();
        using var b = new Runtime();
        var camera = a.CreateObject(Camera.MainCameraName).AddComponent<Camera>();
        a.CreateObject("Canvas").AddComponent<Canvas>();
        a.CreateObject("Ball").AddComponent<Engine.Physics.SphereCollider>();

        Assert.Same(camera, a.Cameras.Main);
        Assert.Null(b.Cameras.Main);
        Assert.Single(a.Canvases.All);
        Assert.Empty(b.Canvases.All);
        Assert.NotSame(a.Physics, b.Physics);
        // The collider sits at the origin, so a ray going down from y = 5 meets it within the
        // limit of 10.
        Assert.True(a.Physics.Raycast(new System.Numerics.Vector3(0f, 5f, 0f), -System.Numerics.Vector3.UnitY, out _, 10f));
        Assert.False(b.Physics.Raycast(new System.Numerics.Vector3(0f, 5f, 0f), -System.Numerics.Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void A_global_accessor_reaches_the_runtime_that_last_ran_on_this_thread()
    {
        using var a = new Runtime();
        var only = a.CreateObject("Only").AddComponent<Only>();
        using var b = new Runtime();
        // Creating b made it current, and b has no Only; running a frame of a switches back.
        Assert.Null(Only.Instance);
        a.Frame(1f / 60f);
        Assert.Same(only, Only.Instance);
    }

    [Fact]
    public void A_global_accessor_without_a_runtime_is_an_error_not_a_default()
    {
        // After disposal no runtime is current, so the accessors must throw instead of returning
        // null.
        new Runtime().Dispose();
        var e = Assert.Throws<InvalidOperationException>(() => Only.Instance);
        Assert.Contains("No game runtime", e.Message);
        Assert.Throws<InvalidOperationException>(() => Camera.Main);
    }
}
