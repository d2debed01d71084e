/*
 * Encodes text as null-terminated UTF-8 in a temporary buffer and hands raylib a pointer to it,
 * for drawing or measuring. Short texts use the stack and longer ones a pooled array, given back
 * once raylib has returned.
 */
using System.Buffers;
using System.Text;
using Raylib_cs;
using Color = Kestle.Engine.Mathematics.Color;

namespace Kestle.Engine.Backends;

/// <summary>Per-frame text through raylib's UTF-8 pointer overloads, which (unlike the string ones) allocate nothing.</summary>
public static class RaylibText
{
    private const int StackLimit = 512;

    /// <summary>Draws with raylib's built-in font at (x, y) window pixels from the top left.</summary>
    public static unsafe void Draw(ReadOnlySpan<char> text, int x, int y, int size, Color color)
    {
        // Worst-case size plus one byte for the terminator: 169 chars give 170 * 3 + 1 = 511 and
        // stay on the stack, 170 give 514 and rent.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = max > StackLimit ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buffer = rented ?? stackalloc byte[StackLimit];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        fixed (byte* p = buffer)
        {
            Raylib.DrawText((sbyte*)p, x, y, size, RaylibConvert.ToRaylib(color));
        }
        if (rented != null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static unsafe int Measure(ReadOnlySpan<char> text, int size)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = max > StackLimit ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buffer = rented ?? stackalloc byte[StackLimit];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        // A rented array still holds earlier bytes, so without this zero raylib would read on past
        // the text.
        buffer[n] = 0;
        int width;
        fixed (byte* p = buffer)
        {
            width = Raylib.MeasureText((sbyte*)p, size);
        }
        if (rented != null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
        return width;
    }
}
