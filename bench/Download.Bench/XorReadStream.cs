/*
 * Decodes an XOR-coded file as it is read: the wrapped FileStream keeps length and position, and
 * the key is applied in place to the bytes it delivers. One key byte serves every position, so
 * seeking needs no adjustment.
 */
using AssetPackages;

namespace Download.Bench;

/// <summary>A read-only view of a file whose every byte is XORed with a key; position-independent, so it seeks freely.</summary>
internal sealed class XorReadStream(FileStream file, byte key) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => file.Length;
    public override long Position { get => file.Position; set => file.Position = value; }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = file.Read(buffer);
        // Only the n bytes just read are decoded; going further would alter the rest of the
        // caller's buffer. At the end n is 0 and the slice is empty.
        XorCoding.Apply(buffer[..n], key);
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The stream owns the file it was given and closes it with itself.
        if (disposing) file.Dispose();
        base.Dispose(disposing);
    }
}
