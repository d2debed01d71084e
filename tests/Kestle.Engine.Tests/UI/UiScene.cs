using System.Numerics;
using Kestle.Engine.Input;
using Kestle.Engine.Scenes;
using Kestle.Engine.UI;

namespace Kestle.Engine.Tests.UI;

/// <summary>A canvas in a 540 × 960 window (half the portrait reference) with touches fed by hand.</summary>
internal sealed class UiScene : IInputSource
{
    public const float Dt = 1f / 60f;

    private readonly List<Touch> _touches = [];

    public UiScene(float width = 540f, float height = 960f)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        Runtime.Input.Source = this;
        Runtime.Input.ScreenSize = new Vector2(width, height);
        Root = Runtime.CreateObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
        Root.AddComponent<RectTransform>();
    }

    public Runtime Runtime { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public RectTransform Add(string name, Vector2 anchor, Vector2 position, Vector2 size, SceneObject? parent = null, Vector2? pivot = null)
    {
        var obj = Runtime.CreateObject(name, (parent ?? Root).Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchored(anchor, position, size);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        return rt;
    }

    public Button AddButton(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var rt = Add(name, new Vector2(0.5f), position, size, parent);
        rt.Owner.AddComponent<Image>();
        return rt.Owner.AddComponent<Button>();
    }

    /// <summary>The window point over the middle of a rectangle.</summary>
    public Vector2 ScreenCenter(RectTransform rt)
    {
        Canvas.Refresh();
        return rt.ScreenRect.Center;
    }

    public void Touch(int finger, Vector2 position, TouchPhase phase) => _touches.Add(new Touch(finger, position, Vector2.Zero, phase));

    /// <summary>One frame with the touches given since the last one.</summary>
    public void Frame() => Runtime.Frame(Dt);

    public void Poll(InputState input)
    {
        foreach (var t in _touches)
        {
            input.AddTouch(t);
        }
        _touches.Clear();
    }

    /// <summary>A finger goes down on one frame and up on the next.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        Touch(finger, position, TouchPhase.Began);
        Frame();
        Touch(finger, position, TouchPhase.Ended);
        Frame();
    }
}
