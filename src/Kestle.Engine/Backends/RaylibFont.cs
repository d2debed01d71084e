/*
 * Finds, loads and draws the UI font. Load asks fc-match for a font file and falls back to
 * raylib's built-in font whenever a step fails, carrying the reason into the log. Draw and Measure
 * share one path: Encode writes zero-terminated UTF-8 to the stack or a pooled array, raylib reads
 * it through a pointer, and Return gives the pooled array back.
 */
using System.Buffers;
using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Kestle.Engine.Logging;
using Raylib_cs;
using Color = Kestle.Engine.Mathematics.Color;

namespace Kestle.Engine.Backends;

/// <summary>
/// The UI's font: the system's bold sans-serif TrueType font as fontconfig names it, rasterised once at a
/// large size and scaled down with filtering; raylib's built-in font when there is none (logged once).
/// Drawing and measuring go through the UTF-8 pointer overloads, so they allocate nothing.
/// </summary>
internal sealed class RaylibFont : IDisposable
{
    private const int RasterSize = 96;
    /// <summary>
    /// In bytes. Encode reserves for the worst case, 3 * (length + 1) + 1, so texts up to 169
    /// characters stay on the stack (511 bytes) and 170 characters (514) rent an array.
    /// </summary>
    private const int StackLimit = 512;

    private readonly Font _font;
    /// <summary>
    /// True when this object loaded the font itself; it decides both the letter spacing and whether
    /// Dispose unloads.
    /// </summary>
    private readonly bool _owned;

    private RaylibFont(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
    }

    public bool IsSystemFont => _owned;

    /// <summary>
    /// Call it with the window open, since the glyphs are put in a GPU texture.
    /// </summary>
    public static RaylibFont Load(Log log, string pattern = "sans-serif:bold")
    {
        string? path = FindFile(pattern, out string reason);
        if (path != null)
        {
            // Without a list of code points raylib loads its default character set; text outside
            // it has no glyph of its own.
            var font = Raylib.LoadFontEx(path, RasterSize, null!, 0);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Rlgl.GetTextureIdDefault())
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new RaylibFont(font, owned: true);
            }
            reason = $"raylib could not load {path}";
        }
        log.Warning($"UI font: {reason}; using the built-in font.");
        return new RaylibFont(Raylib.GetFontDefault(), owned: false);
    }

    private static string? FindFile(string pattern, out string reason)
    {
        try
        {
            // The format makes fc-match print only the file's path. Arguments go as a list without
            // a shell, so the pattern needs no quoting.
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process == null)
            {
                reason = "fc-match did not start";
                return null;
            }
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                reason = "fc-match did not answer";
                return null;
            }
            if (output.Length > 0 && File.Exists(output))
            {
                reason = "";
                return output;
            }
            reason = $"fc-match found no font file for \"{pattern}\"";
            return null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when the program is not installed, so a machine
            // without fontconfig ends up here and gets the built-in font.
            reason = $"fc-match could not be run ({e.Message})";
            return null;
        }
    }

    /// <summary>The built-in font's glyphs sit tight; give them the gap raylib's own text calls use.</summary>
    private float Spacing(float size) => _owned ? 0f : size / 10f;

    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        byte[]? rented = null;
        Span<byte> buffer = Encode(text, stackalloc byte[StackLimit], ref rented);
        fixed (byte* p = buffer)
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, position, size, Spacing(size), RaylibConvert.ToRaylib(color));
        }
        Return(rented);
    }

    /// <summary>
    /// Uses the same font and spacing as Draw, so the measured size fits the drawn text.
    /// </summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        byte[]? rented = null;
        Span<byte> buffer = Encode(text, stackalloc byte[StackLimit], ref rented);
        Vector2 result;
        fixed (byte* p = buffer)
        {
            result = Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
        }
        Return(rented);
        return result;
    }

    private static Span<byte> Encode(ReadOnlySpan<char> text, Span<byte> stack, ref byte[]? rented)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> buffer = stack;
        if (max > stack.Length)
        {
            rented = ArrayPool<byte>.Shared.Rent(max);
            buffer = rented;
        }
        int n = Encoding.UTF8.GetBytes(text, buffer);
        // raylib reads up to the zero byte, and a pooled array may hold old data after the text.
        buffer[n] = 0;
        // The slice includes the terminator, so even empty text gives one byte and the fixed
        // pointer is not null.
        return buffer[..(n + 1)];
    }

    private static void Return(byte[]? rented)
    {
        if (rented != null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib, which frees it with the window.
        if (_owned)
        {
            Raylib.UnloadFont(_font);
        }
    }
}
