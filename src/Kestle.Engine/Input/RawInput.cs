using System.Numerics;

namespace Kestle.Engine.Input;

/// <summary>
/// What the input sources left for one frame before it was turned into that frame's presses and
/// releases: keys held and keys tapped since the last frame, the pointer and whether it was tapped,
/// the touches reported and the window's size. Restored into an <see cref="InputState"/>, it gives the
/// frame exactly the input it had (a replay).
/// </summary>
public sealed class RawInput
{
    public const int KeyCount = InputState.KeyCount;

    public bool[] Keys { get; } = new bool[KeyCount];

    public bool[] KeyTaps { get; } = new bool[KeyCount];

    public bool Pointer { get; set; }

    public bool PointerTap { get; set; }

    public Vector2 PointerPosition { get; set; }

    public List<Touch> Touches { get; } = [];

    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public void CopyTo(RawInput other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(KeyTaps, other.KeyTaps, KeyCount);
        other.Pointer = Pointer;
        other.PointerTap = PointerTap;
        other.PointerPosition = PointerPosition;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.ScreenSize = ScreenSize;
    }
}
