/*
 * Checks that an OnDestroy which destroys a second object at once does not cut short the
 * destruction already under way. TakesAlong starts the nested destruction, while Marker components
 * record that their own OnDestroy ran. The one test goes through both the deferred and the
 * immediate route and expects the same end state.
 */
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Regression;

/// <summary>
/// Destroying at once shared one scratch list: an OnDestroy that destroyed another object at once
/// emptied it mid-walk ("Collection was modified") and left the first object half destroyed.
/// </summary>
public sealed class DestroyFromOnDestroyTests
{
    private sealed class TakesAlong : Component
    {
        public SceneObject? Other { get; set; }

        protected internal override void OnDestroy()
        {
            if (Other != null)
            {
                Runtime.Lifecycle.DestroyNow(Other);
            }
        }
    }

    private sealed class Marker : Component
    {
        public bool Destroyed { get; private set; }

        protected internal override void OnDestroy() => Destroyed = true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_OnDestroy_that_destroys_another_object_at_once_finishes_both(bool deferred)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var first = rt.CreateObject("first");
        var takesAlong = first.AddComponent<TakesAlong>();
        // Added after TakesAlong on the same object, so it shows whether the component that starts
        // the nested destruction keeps later ones from hearing theirs.
        var firstAfter = first.AddComponent<Marker>();
        var child = rt.CreateObject("child", first.Transform).AddComponent<Marker>();
        var other = rt.CreateObject("other");
        var otherMarker = other.AddComponent<Marker>();
        rt.CreateObject("otherChild", other.Transform).AddComponent<Marker>();
        takesAlong.Other = other;

        if (deferred)
        {
            rt.Destroy(first);
            // The deferred route needs a frame before the assertions; DestroyNow must have
            // finished when it returns.
            rt.Frame(1f / 60f);
        }
        else
        {
            rt.Lifecycle.DestroyNow(first);
        }

        Assert.True(firstAfter.Destroyed);
        Assert.True(child.Destroyed);
        Assert.True(otherMarker.Destroyed);
        Assert.True(first.IsDestroyed && other.IsDestroyed);
        Assert.Empty(rt.Scenes.ActiveScene.Roots);
    }
}
