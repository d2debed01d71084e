using System.Text;

namespace Kestle.Engine.Logging;

/// <summary>
/// Appends plain log lines, with their level, to a file (kestle.log in the data folder). The file is
/// kept under <see cref="MaxBytes"/>: past that it becomes "kestle.log.1" (the older ones move up, the
/// oldest past <see cref="KeptFiles"/> goes) and a new one starts. A file that cannot be written (a full
/// disk, a folder in its place) is said once on the other sinks, and the log goes on without it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long MaxBytes = 1 << 20;

    public const int KeptFiles = 3;

    private readonly string _path;
    private readonly Log _log;
    private readonly long _maxBytes;
    private StreamWriter? _writer;
    private long _bytes;

    private FileLogSink(string path, Log log, long maxBytes)
    {
        _path = path;
        _log = log;
        _maxBytes = maxBytes;
    }

    /// <summary>Whether lines still reach the file.</summary>
    public bool IsWriting => _writer != null;

    /// <summary>
    /// Opens <paramref name="path"/> for appending and adds it to <paramref name="log"/>; null, with the
    /// reason logged, when it cannot be opened.
    /// </summary>
    public static FileLogSink? Open(string path, Log log, long maxBytes = MaxBytes)
    {
        var sink = new FileLogSink(Path.GetFullPath(path), log, maxBytes);
        try
        {
            if (new FileInfo(sink._path) is { Exists: true } info && info.Length >= maxBytes)
            {
                sink.Rotate();
            }
            sink.OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{sink._path}: cannot write the log file ({e.Message}); the log goes to the console only.");
            return null;
        }
        log.AddSink(sink);
        return sink;
    }

    public void Write(in LogEntry entry)
    {
        if (_writer == null)
        {
            return;
        }
        try
        {
            string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {entry.Level.ToString().ToUpperInvariant()} {entry.Message}";
            _writer.WriteLine(line);
            _bytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (_bytes >= _maxBytes)
            {
                _writer.Dispose();
                _writer = null;
                Rotate();
                OpenFile();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop();
            _log.Warning($"{_path}: cannot write the log file any more ({e.Message}); the log goes to the console only.");
        }
    }

    private void OpenFile()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _bytes = stream.CanSeek ? stream.Length : 0;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>kestle.log becomes kestle.log.1, kestle.log.1 becomes .2 …, the oldest is dropped.</summary>
    private void Rotate()
    {
        File.Delete($"{_path}.{KeptFiles}");
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            if (File.Exists($"{_path}.{i}"))
            {
                File.Move($"{_path}.{i}", $"{_path}.{i + 1}");
            }
        }
        File.Move(_path, $"{_path}.1");
    }

    private void Stop()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The lines it still held are lost with the disk that refused them.
        }
    }

    public void Dispose() => Stop();
}
