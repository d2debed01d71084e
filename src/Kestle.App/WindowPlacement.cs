using System.Text.Json;
using Kestle.Engine.Logging;

namespace Kestle.App;

/// <summary>
/// Where the window was and how big, kept in window.json in the data folder so the next start opens
/// it there. A missing or damaged file just means the default place; it is never worth an error.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public static WindowPlacement? Load(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            var placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllBytes(path), s_json);
            return placement is { Width: >= 160 and <= 16384, Height: >= 160 and <= 16384 } ? placement : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"{path}: cannot read the window's place ({e.Message}); it opens at the default size.");
            return null;
        }
    }

    public void Save(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(this, s_json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: cannot keep the window's place ({e.Message}).");
        }
    }
}
