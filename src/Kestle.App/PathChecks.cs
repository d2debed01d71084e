namespace Kestle.App;

/// <summary>
/// Checks, before anything starts, that the path options name something usable: a folder that is or
/// can be made, a trace or recording file that can be created, a recording to replay that exists. A path the game cannot use at all is the command
/// line's fault (exit 2); a folder that is only read-only is not: the game then plays without saving.
/// </summary>
public static class PathChecks
{
    /// <summary>What is wrong with the first unusable path option, in one line; null when all can be used.</summary>
    public static string? Problem(HostOptions options)
    {
        if (options.DataDir != null && Folder("--data-dir", options.ResolveDataDir()) is { } data)
        {
            return data;
        }
        if (options.ContentDir != null && !Directory.Exists(options.ResolveContentDir()))
        {
            return $"--content-dir {options.ResolveContentDir()}: no such folder.";
        }
        if (options.ScreenshotDir != null && Folder("--screenshot-dir", Path.GetFullPath(options.ScreenshotDir)) is { } shots)
        {
            return shots + " No screenshots can be written.";
        }
        if (options.ReplayPath != null && !File.Exists(options.ReplayPath))
        {
            return $"--replay {Path.GetFullPath(options.ReplayPath)}: no such file.";
        }
        if (options.RecordPath != null && Output("--record", "recording", Path.GetFullPath(options.RecordPath)) is { } record)
        {
            return record;
        }
        return options.TracePath != null ? Output("--trace", "trace", Path.GetFullPath(options.TracePath)) : null;
    }

    private static string? Folder(string option, string path)
    {
        if (File.Exists(path))
        {
            return $"{option} {path}: is a file, not a folder.";
        }
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{option} {path}: the folder cannot be made ({e.Message}).";
        }
    }

    private static string? Output(string option, string what, string path)
    {
        if (Directory.Exists(path))
        {
            return $"{option} {path}: is a folder; give the {what} a file name.";
        }
        string? dir = Path.GetDirectoryName(path);
        if (dir != null && Folder(option, dir) is { } problem)
        {
            return problem;
        }
        try
        {
            // Opened as it will be; the writer creates it afresh.
            using var probe = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {path}: the file cannot be written ({e.Message}).";
        }
    }
}
