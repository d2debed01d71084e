using System.Numerics;
using Kestle.Engine.Input;

namespace Kestle.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void The_mouse_is_the_first_touch_with_its_phases()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var phases = new List<TouchPhase>();
        var path = new[] { (true, 10f), (true, 10f), (true, 30f), (false, 30f) };
        foreach (var (down, x) in path)
        {
            rt.Input.SetPointer(down, new Vector2(x, 5f));
            rt.Frame(1 / 60f);
            phases.Add(rt.Input.GetTouch(0).Phase);
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        rt.Frame(1 / 60f);
        Assert.Equal(0, rt.Input.TouchCount);
    }

    [Fact]
    public void Real_touches_reported_before_the_frame_or_by_the_source_take_the_mouses_place_for_one_frame()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var source = new Fingers();
        rt.Input.Source = source;
        rt.Input.SetPointer(true, new Vector2(1f, 1f));
        rt.Input.AddTouch(new Touch(7, new Vector2(50f, 60f), Vector2.Zero, TouchPhase.Began));
        source.Next.Add(new Touch(9, new Vector2(80f, 90f), Vector2.Zero, TouchPhase.Began));
        rt.Frame(1 / 60f);
        Assert.Equal([7, 9], Enumerable.Range(0, rt.Input.TouchCount).Select(i => rt.Input.GetTouch(i).FingerId));
        Assert.True(rt.Input.PointerPressed);
        rt.Frame(1 / 60f);
        Assert.Equal((1, 0), (rt.Input.TouchCount, rt.Input.GetTouch(0).FingerId));
    }
}
