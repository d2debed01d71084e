using System.Numerics;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// One label to draw this frame. <see cref="World"/> maps the label's frame to the world: one unit of
/// the frame is one line of text, x runs along the text, y up it, and the text is read from the frame's
/// −z side. A backend that knows the text's width in lines centres it up and down on the origin and
/// places it across by <see cref="Alignment"/>, shrinking it to <see cref="MaxWidth"/> lines when wider.
/// </summary>
public readonly record struct Text3DDraw(string Text, Color Color, Matrix4x4 World, Text3DAlignment Alignment, float MaxWidth);
