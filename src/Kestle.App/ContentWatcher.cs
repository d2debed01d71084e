using System.Diagnostics;
using Kestle.Engine.Logging;

namespace Kestle.App;

/// <summary>
/// Watches the content folder for a designer's edits. An editor saves in bursts (write, rename, touch),
/// so a change counts once the folder has been still for a moment; the host then reloads.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private static readonly long Settle = Stopwatch.Frequency / 20;

    private readonly FileSystemWatcher _watcher;
    private long _lastChange;

    private ContentWatcher(FileSystemWatcher watcher)
    {
        _watcher = watcher;
        watcher.Changed += (_, _) => Touched();
        watcher.Created += (_, _) => Touched();
        watcher.Deleted += (_, _) => Touched();
        watcher.Renamed += (_, _) => Touched();
        // Too many changes at once for the watcher to list: something changed all the same.
        watcher.Error += (_, _) => Touched();
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>A watcher over <paramref name="root"/>, or null (said in the log) when the system will not watch it.</summary>
    public static ContentWatcher? Open(string root, Log log)
    {
        try
        {
            return new ContentWatcher(new FileSystemWatcher(root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            });
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            log.Warning($"--watch: {root} cannot be watched ({e.Message}); F5 still reloads the level.");
            return null;
        }
    }

    private void Touched() => Interlocked.Exchange(ref _lastChange, Stopwatch.GetTimestamp());

    /// <summary>True, once, when the folder has changed and then been still for the settling time.</summary>
    public bool TakeChange()
    {
        long last = Interlocked.Read(ref _lastChange);
        if (last == 0 || Stopwatch.GetTimestamp() - last < Settle)
        {
            return false;
        }
        return Interlocked.CompareExchange(ref _lastChange, 0, last) == last;
    }

    public void Dispose() => _watcher.Dispose();
}
