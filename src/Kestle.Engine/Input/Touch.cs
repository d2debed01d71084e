using System.Numerics;

namespace Kestle.Engine.Input;

/// <summary>One finger on the screen this frame: its id, position and motion in window pixels (origin top-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
