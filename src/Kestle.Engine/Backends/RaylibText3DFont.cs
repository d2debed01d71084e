/*
 * Chooses the font for label textures and the metrics that go with it. Load asks fc-match for a
 * file and has TryLoadSdf build a distance-field atlas from it; when either step fails it falls
 * back to raylib's default font. IsSdf then decides line size and padding, and ownership decides
 * whether Dispose unloads anything. Loading uploads a texture, so it needs an open window.
 */
using System.Diagnostics;
using Kestle.Engine.Logging;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// The font 3D labels are rendered with: the system's bold sans-serif (found with fontconfig) as a
/// signed-distance-field font, which stays crisp at any scale through a smoothstep, or, failing that,
/// raylib's built-in bitmap font drawn large.
/// </summary>
internal sealed unsafe class RaylibText3DFont : IDisposable
{
    /// <summary>Pixels of one line in a label's texture.</summary>
    public const int SdfLinePixels = 64;

    private const int BuiltinLinePixels = 40;
    private const int FirstCodepoint = 32;
    /// <summary>
    /// Covers codepoints 32 to 126, the printable ASCII range.
    /// </summary>
    private const int CodepointCount = 95;

    /// <summary>
    /// False for the default font, which belongs to raylib and must not be unloaded here.
    /// </summary>
    private readonly bool _owned;

    private RaylibText3DFont(Font font, bool sdf, bool owned)
    {
        Font = font;
        IsSdf = sdf;
        _owned = owned;
    }

    public Font Font { get; }

    public bool IsSdf { get; }

    public int LinePixels => IsSdf ? SdfLinePixels : BuiltinLinePixels;

    /// <summary>Room around the text in its texture, for the distance field to fade out in.</summary>
    public int PaddingPixels => IsSdf ? 8 : 2;

    /// <summary>
    /// Extra pixels between glyphs, in proportion to the line: 2.56 for the SDF font, 1.6 for the
    /// built-in one.
    /// </summary>
    public float Spacing => LinePixels * 0.04f;

    public static RaylibText3DFont Load(Log log)
    {
        string? path = FindFontFile();
        if (path != null && TryLoadSdf(path, out var font))
        {
            return new RaylibText3DFont(font, sdf: true, owned: true);
        }
        log.Info(path == null
            ? "3D labels: fontconfig found no TrueType font; raylib's built-in font is used."
            : $"3D labels: {path} could not be read; raylib's built-in font is used.");
        return new RaylibText3DFont(Raylib.GetFontDefault(), sdf: false, owned: false);
    }

    /// <summary>
    /// Returns null when fc-match cannot be started, such as on a system without fontconfig, or
    /// when its answer is not an existing .ttf or .otf file.
    /// </summary>
    private static string? FindFontFile()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process == null)
            {
                return null;
            }
            // Output is read to its end before the wait, so the child cannot block on a full
            // output pipe.
            string file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            // fontconfig answers with its closest match, which may be in another format, such as a
            // bitmap font or a collection; those are turned down.
            bool trueType = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return trueType && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool TryLoadSdf(string path, out Font font)
    {
        font = default;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        fixed (byte* p = data)
        {
            // With no codepoint list, raylib takes consecutive codepoints from 32. The glyphs live
            // in raylib's own memory, so the file's bytes need pinning only during this call.
            var glyphs = Raylib.LoadFontData(p, data.Length, SdfLinePixels, null, CodepointCount, FontType.Sdf);
            if (glyphs == null)
            {
                return false;
            }
            Rectangle* recs = null;
            // raylib allocates the rectangles and returns them through recs; the font takes them
            // and the glyphs over, and UnloadFont frees both. The last two arguments are no
            // padding and the skyline packer.
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, CodepointCount, SdfLinePixels, 0, 1);
            font = new Font
            {
                BaseSize = SdfLinePixels,
                GlyphCount = CodepointCount,
                GlyphPadding = 0,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            // The pixels are on the GPU by now, so the CPU copy can go.
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            // Succeeds only if the atlas reached the GPU and the glyph table starts at the
            // expected codepoint.
            return font.Texture.Id != 0 && glyphs[0].Value == FirstCodepoint;
        }
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
