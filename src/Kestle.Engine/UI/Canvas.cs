using System.Numerics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D scene. Its units are those of a portrait reference screen
/// (1080 × 1920 by default) scaled to fit the window whole, so the reference layout stays on screen at
/// any window shape and the canvas grows along the window's longer side. Canvas coordinates have their
/// origin at the bottom left with y up. Each frame it lays out the rectangles below it, routes the
/// primary pointer to its buttons, and answers whether a window point is over one of its controls.
/// </summary>
public sealed partial class Canvas : Component, IPointerHitTester
{
    private Vector2 _screenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>Canvases draw in ascending order; the higher one also takes the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's size in its own units.</summary>
    public Vector2 Size { get; private set; }

    protected internal override void OnEnable()
    {
        Runtime.Canvases.Add(this);
        Runtime.AddHitTester(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.Canvases.Remove(this);
        Runtime.RemoveHitTester(this);
        ReleasePointer();
    }

    /// <summary>Fits the canvas to a window of <paramref name="screenSize"/> pixels; a degenerate size (a minimised window) keeps the last fit.</summary>
    public void Fit(Vector2 screenSize)
    {
        var reference = ReferenceResolution;
        if (!(screenSize.X >= 1f && screenSize.Y >= 1f && reference.X > 0f && reference.Y > 0f) || !float.IsFinite(screenSize.X + screenSize.Y))
        {
            if (_screenSize == Vector2.Zero)
            {
                Size = reference.X > 0f && reference.Y > 0f ? reference : new Vector2(1080f, 1920f);
            }
            return;
        }
        _screenSize = screenSize;
        ScaleFactor = MathF.Min(screenSize.X / reference.X, screenSize.Y / reference.Y);
        Size = screenSize / ScaleFactor;
    }

    /// <summary>Lays out every rectangle below the canvas for the runtime's window size.</summary>
    public void Refresh()
    {
        Fit(Runtime.Input.ScreenSize);
        Walk(WalkMode.Layout, Vector2.Zero);
    }

    public CanvasRect CanvasToScreen(CanvasRect rect)
    {
        float s = ScaleFactor;
        float height = Size.Y * s;
        return new CanvasRect(rect.X * s, height - (rect.Y + rect.Height) * s, rect.Width * s, rect.Height * s);
    }

    public Vector2 CanvasToScreen(Vector2 point) => new(point.X * ScaleFactor, (Size.Y - point.Y) * ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => new(screenPoint.X / ScaleFactor, Size.Y - screenPoint.Y / ScaleFactor);

    /// <summary>
    /// A world point as seen by <paramref name="camera"/>, on this canvas relative to its centre: the
    /// camera's viewport point (0..1, y up) times the canvas size, less half the size.
    /// </summary>
    public Vector2 WorldToCanvasPosition(Camera camera, Vector3 world)
    {
        var screen = Runtime.Input.ScreenSize;
        var p = camera.WorldToScreenPoint(world, screen);
        float vx = screen.X > 0f ? p.X / screen.X : 0.5f;
        float vy = screen.Y > 0f ? 1f - p.Y / screen.Y : 0.5f;
        return new Vector2(vx * Size.X - Size.X * 0.5f, vy * Size.Y - Size.Y * 0.5f);
    }

    /// <summary>Draws the canvas through <paramref name="painter"/> (the layout is refreshed first).</summary>
    public void Paint(ICanvasPainter painter)
    {
        Fit(Runtime.Input.ScreenSize);
        _painter = painter;
        try
        {
            Walk(WalkMode.Paint, Vector2.Zero);
        }
        finally
        {
            _painter = null;
        }
    }

    public bool IsOverControl(Vector2 screenPosition) => HitTest(screenPosition, out _);

    /// <summary>
    /// Whether a window point hits something that takes the pointer (a button, or a graphic marked as a
    /// raycast target); <paramref name="button"/> is the topmost hit when it is a button that can be clicked.
    /// </summary>
    public bool HitTest(Vector2 screenPosition, out Button? button)
    {
        Fit(Runtime.Input.ScreenSize);
        _hitAny = false;
        _hitButton = null;
        Walk(WalkMode.Hit, ScreenToCanvas(screenPosition));
        button = _hitButton;
        _hitButton = null;
        return _hitAny;
    }
}
