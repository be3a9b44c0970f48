using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Rendering;

/// <summary>A picture is on disk whole or not at all; a disk that fills part-way is an error, never "saved".</summary>
public sealed class PictureFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-picture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A file on a disk with <c>room</c> bytes left: what does not fit fails as the system fails it.</summary>
    private sealed class FillingStream(Stream inner, long room, bool failAtClose) : Stream
    {
        private long _written;
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int fits = (int)Math.Min(buffer.Length, room - _written);
            inner.Write(buffer[..fits]);
            _written += fits;
            if (fits < buffer.Length && !failAtClose) throw new IOException("No space left on device");
        }

        public override void Flush()
        {
            inner.Flush();
            if (failAtClose && _written >= room) throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static byte[] Picture(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    [Theory]
    [InlineData(0, false)]     // nothing fits
    [InlineData(4096, false)]  // one block fits, the next write fails
    [InlineData(4096, true)]   // the writes seem to go through; the flush finds the disk full
    public void A_disk_that_fills_part_way_leaves_no_picture_and_says_why(int room, bool failAtClose)
    {
        string path = Path.Combine(_dir, "shot.png");
        string? problem = PictureFile.Write(path, Picture(50_000), p => new FillingStream(File.Create(p), room, failAtClose));
        Assert.Equal("No space left on device", problem);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_picture_that_fits_replaces_the_old_one_whole()
    {
        string path = Path.Combine(_dir, "shot.png");
        File.WriteAllText(path, "an older picture");
        var bytes = Picture(50_000);
        Assert.Null(PictureFile.Write(path, bytes));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir));

        // A failed one after it keeps the old picture rather than a torn one.
        Assert.NotNull(PictureFile.Write(path, Picture(9000), p => new FillingStream(File.Create(p), 100, false)));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal("the picture could not be encoded", PictureFile.Write(path, []));
    }
}
