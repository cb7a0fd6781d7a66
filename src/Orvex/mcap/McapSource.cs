using Microsoft.Win32.SafeHandles;

namespace Orvex.Mcap;

/// <summary>
/// Random access to the bytes of a file, or of bytes already in memory. Reads at an offset keep no
/// position, so any number of threads may read at once.
/// </summary>
internal abstract class McapSource : IDisposable
{
    /// <summary>The length when the source was opened: bytes a writer appends later are not read.</summary>
    public abstract long Length { get; }

    /// <summary>Reads up to <c>buffer.Length</c> bytes at <paramref name="offset"/>; fewer only at the end.</summary>
    public abstract int Read(long offset, Span<byte> buffer);

    public abstract void Dispose();

    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static McapSource Open(string path) => new FileSource(path);

    public static McapSource Of(ReadOnlyMemory<byte> bytes) => new MemorySource(bytes);

    /// <summary>The <paramref name="length"/> bytes at <paramref name="offset"/>, or fewer at the end.</summary>
    public byte[] ReadBytes(long offset, int length)
    {
        var bytes = new byte[Math.Max(0, Math.Min(length, Length - offset))];
        var n = Read(offset, bytes);
        return n == bytes.Length ? bytes : bytes[..n];
    }

    private sealed class FileSource : McapSource
    {
        private readonly SafeFileHandle _handle;

        public FileSource(string path)
        {
            // Shared for writing: a recording still being written may be read up to where it stands.
            _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.RandomAccess);
            Length = RandomAccess.GetLength(_handle);
        }

        public override long Length { get; }

        public override int Read(long offset, Span<byte> buffer)
        {
            if (offset >= Length)
                return 0;
            if (buffer.Length > Length - offset)
                buffer = buffer[..(int)(Length - offset)];
            var total = 0;
            while (total < buffer.Length)
            {
                var n = RandomAccess.Read(_handle, buffer[total..], offset + total);
                if (n == 0)
                    break;
                total += n;
            }
            return total;
        }

        public override void Dispose() => _handle.Dispose();
    }

    private sealed class MemorySource(ReadOnlyMemory<byte> bytes) : McapSource
    {
        public override long Length => bytes.Length;

        public override int Read(long offset, Span<byte> buffer)
        {
            if (offset >= bytes.Length)
                return 0;
            var n = (int)Math.Min(buffer.Length, bytes.Length - offset);
            bytes.Span.Slice((int)offset, n).CopyTo(buffer);
            return n;
        }

        public override void Dispose()
        {
        }
    }
}
