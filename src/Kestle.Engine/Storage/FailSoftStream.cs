namespace Kestle.Engine.Storage;

/// <summary>
/// A write-only stream over another that survives its failure: the first I/O error (a full disk) is
/// handed to <c>failed</c> once, and every later write is dropped, so a tool's output (the trace) never
/// ends the game.
/// </summary>
public sealed class FailSoftStream(Stream inner, Action<IOException> failed) : Stream
{
    private bool _broken;

    public bool IsBroken => _broken;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_broken)
        {
            return;
        }
        try
        {
            inner.Write(buffer);
        }
        catch (IOException e)
        {
            Break(e);
        }
    }

    public override void WriteByte(byte value)
    {
        if (_broken)
        {
            return;
        }
        try
        {
            inner.WriteByte(value);
        }
        catch (IOException e)
        {
            Break(e);
        }
    }

    public override void Flush()
    {
        if (_broken)
        {
            return;
        }
        try
        {
            inner.Flush();
        }
        catch (IOException e)
        {
            Break(e);
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            try
            {
                inner.Dispose();
            }
            catch (IOException)
            {
                // Already said through the first failure, or nothing was left to write.
            }
        }
        base.Dispose(disposing);
    }

    private void Break(IOException e)
    {
        _broken = true;
        failed(e);
    }
}
