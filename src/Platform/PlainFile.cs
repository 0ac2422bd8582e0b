using System.Runtime.InteropServices;

namespace Lanebeat.Platform;

/// <summary>
/// Reading the files the game keeps or is handed (settings, replays) without trusting what they
/// are: only a regular file is opened, since a FIFO blocks the open forever and a device such as
/// /dev/zero never ends, and only up to a size cap, since a file that size can't be what we wrote.
/// Symbolic links are followed: a link to a real file is fine.
/// </summary>
public static class PlainFile
{
    public enum Kind { Missing, Regular, Directory, Other }

    /// <summary>What the path is (through links) and, for a regular file, its size.</summary>
    public static (Kind Kind, long Size) Inspect(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind, out var size)) return (kind, size);
        // Elsewhere the runtime has no file type to offer; FIFOs and devices are rare there.
        if (Directory.Exists(path)) return (Kind.Directory, 0);
        var info = new FileInfo(path);
        return info.Exists ? (Kind.Regular, info.Length) : (Kind.Missing, 0);
    }

    /// <summary>
    /// Opens a regular file of at most <paramref name="cap"/> bytes for reading. Anything else is an
    /// <see cref="IOException"/> with a reason fit for one line (<see cref="FileNotFoundException"/>
    /// when there is nothing there). The stream itself stops at the cap, should the file grow.
    /// </summary>
    public static Stream OpenRead(string path, long cap)
    {
        var (kind, size) = Inspect(path);
        switch (kind)
        {
            case Kind.Missing: throw new FileNotFoundException("there is no such file", path);
            case Kind.Directory: throw new IOException("it is a folder, not a file");
            case Kind.Other: throw new RefusedFileException("it is not a regular file (a device, a pipe or a socket)");
        }
        if (size > cap) throw new RefusedFileException($"it is larger than {Describe(cap)}");
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
        return new CappedStream(stream, cap);
    }

    /// <summary>The whole of a regular file of at most <paramref name="cap"/> bytes.</summary>
    public static byte[] ReadAll(string path, long cap)
    {
        using var stream = OpenRead(path, cap);
        var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// The path with every symbolic link on it followed, to the file or folder it really is; a
    /// part that does not exist is kept as written. An <see cref="IOException"/> for a loop of links.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var root = System.IO.Path.GetPathRoot(full)!;
        var parts = new Queue<string>(full[root.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        var real = root;
        var links = 0;
        while (parts.Count > 0)
        {
            var part = parts.Dequeue();
            if (part == ".") continue;
            if (part == "..")
            {
                real = System.IO.Path.GetDirectoryName(real) ?? root;
                continue;
            }
            var next = System.IO.Path.Combine(real, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                real = next;
                continue;
            }
            if (++links > 40) throw new IOException("too many symbolic links (a loop)");
            // The link's target takes its place, and what followed it comes after: walked part by
            // part from the link's folder (or the root), so links within it are followed too.
            var rooted = System.IO.Path.IsPathRooted(target);
            var start = rooted ? System.IO.Path.GetPathRoot(target)! : real;
            var rest = parts.ToArray();
            parts = new Queue<string>(target[(rooted ? start.Length : 0)..]
                .Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(rest));
            real = start;
        }
        return real;
    }

    /// <summary>
    /// Whether <paramref name="path"/>, with its links followed, lies inside <paramref name="folder"/>
    /// (its links followed too): a link that leads out of the folder leads nowhere it may go.
    /// </summary>
    public static bool LiesInside(string path, string folder)
    {
        try
        {
            var inner = RealPath(path);
            var outer = System.IO.Path.TrimEndingDirectorySeparator(RealPath(folder));
            return inner.StartsWith(outer + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a temp file of a whole-file write is a leftover of a copy killed mid-write: nobody
    /// holds it open for writing (a writer holds its temp file locked until it is in place) and it
    /// is older than the moment between a writer closing it and putting it in place; or it is old.
    /// </summary>
    public static bool IsLeftover(string path)
    {
        try
        {
            var age = DateTime.UtcNow - File.GetLastWriteTimeUtc(path);
            if (age > TimeSpan.FromMinutes(1)) return true;
            if (age < TimeSpan.FromSeconds(2)) return false;
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // held by a writer, or already gone
        }
    }

    public static string Describe(long bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;
    private const int Eperm = 1, Enoent = 2, Enotdir = 20, Enosys = 38;
    private static bool statxMissing;

    // The statx record has one layout on every Linux architecture: the mode at byte 28, the size at 40.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    private static bool TryStatx(string path, out Kind kind, out long size)
    {
        kind = Kind.Missing;
        size = 0;
        if (statxMissing) return false;
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true; // an old C library: fall back to what the runtime knows
            return false;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is Enoent or Enotdir) return true;
            if (errno is Enosys or Eperm)
            {
                statxMissing = true; // an old kernel, or a sandbox that forbids the call
                return false;
            }
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        var mode = BitConverter.ToUInt16(buffer, 28) & SIfMt;
        kind = mode switch { SIfReg => Kind.Regular, SIfDir => Kind.Directory, _ => Kind.Other };
        size = BitConverter.ToInt64(buffer, 40);
        return true;
    }

    /// <summary>Reads no further than the cap, then reports the file too big.</summary>
    private sealed class CappedStream(Stream inner, long cap) : Stream
    {
        private long read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer.Length > cap - read + 1 ? buffer[..(int)(cap - read + 1)] : buffer);
            read += n;
            if (read > cap) throw new RefusedFileException($"it grew larger than {Describe(cap)} while being read");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>A file refused for what it is (not a regular file, or too big), not for a failed read.</summary>
public sealed class RefusedFileException(string message) : IOException(message);
