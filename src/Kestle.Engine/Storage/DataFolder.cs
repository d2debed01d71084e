using Kestle.Engine.Logging;

namespace Kestle.Engine.Storage;

/// <summary>
/// The folder a runtime keeps its saves, log and analytics in, opened once at start-up. It holds a lock
/// (kestle.lock) while the game runs, so a second copy of the game on the same folder cannot overwrite
/// the first one's progress: that copy, like one whose folder cannot be made or written, reads what is
/// saved and plays without writing anything, and says so once.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "kestle.lock";

    // What .NET reports when another open file description holds the lock (Windows code, or errno EWOULDBLOCK).
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlock = 11;

    private readonly FileStream? _lock;

    private DataFolder(string path, FileStream? lockFile, string? problem)
    {
        FullPath = path;
        _lock = lockFile;
        Problem = problem;
    }

    public string FullPath { get; }

    /// <summary>Whether this run may write in the folder (it holds the lock).</summary>
    public bool CanWrite => _lock != null;

    /// <summary>Why this run does not write, when it does not.</summary>
    public string? Problem { get; }

    public string File(string name) => Path.Combine(FullPath, name);

    /// <summary>Makes the folder if needed and takes its lock; every failure is said once in <paramref name="log"/>.</summary>
    public static DataFolder Open(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        string? problem = null;
        FileStream? lockFile = null;
        try
        {
            Directory.CreateDirectory(full);
            lockFile = new FileStream(Path.Combine(full, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            problem = "another copy of the game is using it";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be written ({e.Message})";
        }
        if (problem != null)
        {
            log.Warning($"{full}: {problem}; this run plays from what is saved there and saves nothing, without a log file.");
        }
        return new DataFolder(full, lockFile, problem);
    }

    public void Dispose() => _lock?.Dispose();
}
