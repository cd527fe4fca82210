/*
 * Simulates a disk that fills up during a write, on top of a real file at the given path. Write
 * passes bytes through until the room is used up, then throws; it is write-only and cannot seek.
 */
namespace Tolvane.Engine.Tests.Core;

/// <summary>A file that takes <c>room</c> bytes and then fails like a full disk.</summary>
public sealed class FullDiskStream(string path, int room) : Stream
{
    private readonly FileStream _file = new(path, FileMode.Create, FileAccess.Write);
    private int _room = room;

    public override void Write(byte[] buffer, int offset, int count)
    {
        // What fits is written before the throw, so a partial file is left behind: room 4 and
        // count 12 put 4 bytes on disk.
        int n = Math.Min(_room, count);
        _file.Write(buffer, offset, n);
        _room -= n;
        if (n < count) throw new IOException("No space left on device");
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _file.Length;
    public override long Position { get => _file.Position; set => throw new NotSupportedException(); }
    public override void Flush() => _file.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Closes the file, which otherwise would stay open after a failed write.
        if (disposing) _file.Dispose();
        base.Dispose(disposing);
    }
}
