using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace NeonVolley.Engine;

/// <summary>
/// The two ways the game writes a file, both safe against crashes, full disks and planted links:
/// <see cref="WriteAtomic"/> replaces a whole file (a temporary file of a fresh random name, created new, flushed to
/// the disk, renamed over the target, then the folder synced), and <see cref="AppendLine"/> adds one line to a log
/// (never through a link, never onto a torn tail, and a failed write is cut back off). Both throw
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; callers log the path once.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Tests wrap the file stream here to act out a disk that fills up mid-write (this thread only).</summary>
    [ThreadStatic] internal static Func<Stream, Stream>? StreamWrapper;
    /// <summary>Runs after the temporary file is on disk and before the rename (tests stop here to act out a crash).</summary>
    [ThreadStatic] internal static Action<string>? AfterTempWritten;

    const string TempSuffix = ".tmp";
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>: the old content or the new, never a mix.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var names = NamesOf(path);
        string dir = names.Directory;
        string temp = TempName(names);
        try
        {
            // CreateNew fails on anything already there, a link included, so nothing is written through one.
            // No stream buffer: the bytes go down in one write either way.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var fs = new FileStream(temp, options))
            {
                using var s = Wrap(fs);
                s.Write(bytes);
                s.Flush();
                fs.Flush(flushToDisk: true);
            }
            AfterTempWritten?.Invoke(temp);
            // rename(2) replaces a link at the target itself, never the file it points to.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(dir);
    }

    /// <summary>A fresh temporary name next to the target: ".name.&lt;random&gt;.tmp".</summary>
    static string TempName(TargetNames names)
    {
        Span<byte> random = stackalloc byte[8];
        RandomNumberGenerator.Fill(random);
        string prefix = names.TempPrefix;
        Span<char> name = stackalloc char[prefix.Length + 16 + TempSuffix.Length];
        prefix.CopyTo(name);
        Convert.TryToHexStringLower(random, name[prefix.Length..], out _);
        TempSuffix.CopyTo(name[(prefix.Length + 16)..]);
        return new string(name);
    }

    /// <summary>A target's folder and the start of its temporary names, worked out once for the last path written.</summary>
    sealed record TargetNames(string Path, string Directory, string TempPrefix);

    static TargetNames? lastTarget;

    static TargetNames NamesOf(string path)
    {
        var last = lastTarget;
        if (last != null && last.Path == path) return last;
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        last = new TargetNames(path, dir, Path.Combine(dir, "." + Path.GetFileName(full) + "."));
        lastTarget = last;
        return last;
    }

    /// <summary>A fresh name beside <paramref name="path"/> for keeping an unreadable copy: "name.corrupt-&lt;UTC time&gt;".</summary>
    public static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string name = $"{path}.corrupt-{stamp}";
        for (int i = 2; File.Exists(name); i++) name = $"{path}.corrupt-{stamp}-{i}";
        return name;
    }

    /// <summary>Temporary files of <paramref name="path"/> that a crash left behind.</summary>
    public static IEnumerable<string> StaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "." + Path.GetFileName(full) + ".*" + TempSuffix);
    }

    /// <summary>
    /// Appends one line (a newline is added). A tail left torn by a crash is ended first, so the new line stands on
    /// its own; a write that fails part-way is cut back off, so a full disk leaves no half line.
    /// </summary>
    public static void AppendLine(string path, ReadOnlySpan<byte> line)
    {
        using var fs = OpenAppendable(path);
        byte[]? buffer = null;
        AppendTo(fs, line, ref buffer);
    }

    static FileStream OpenAppendable(string path)
    {
        var fs = OpenForAppend(path);
        if (fs.CanSeek) return fs;
        fs.Dispose();
        throw new IOException($"{Printable.Escape(path)} is not a regular file");
    }

    /// <summary>One line onto an open log, by the rules of <see cref="AppendLine"/>; the buffer is kept for the next.</summary>
    static void AppendTo(FileStream fs, ReadOnlySpan<byte> line, ref byte[]? buffer)
    {
        long start = fs.Length;
        int need = line.Length + 2;
        if (buffer == null || buffer.Length < need) buffer = new byte[Math.Max(need, (buffer?.Length ?? 0) * 2)];
        int n = 0;
        if (start > 0 && !EndsWithNewline(fs.SafeFileHandle, start)) buffer[n++] = (byte)'\n';
        line.CopyTo(buffer.AsSpan(n));
        n += line.Length;
        buffer[n++] = (byte)'\n';
        try
        {
            if (StreamWrapper == null) fs.Write(buffer, 0, n); // unbuffered: one write call, so no torn line
            else
            {
                using var s = Wrap(fs);
                s.Write(buffer, 0, n);
                s.Flush();
            }
        }
        catch (Exception) when (TryTruncate(fs, start)) { throw; }
    }

    /// <summary>
    /// A log kept open for appending lines by the rules of <see cref="AppendLine"/>, for logs written all through a
    /// run: a line then costs one write and no allocation. A failed line closes the file; the next one opens it
    /// again (and so sees a link or a lost folder anew). With <paramref name="rotateAtBytes"/> above 0 the log is
    /// bounded: a line that would take the file past that size first renames it to "name.1" (replacing the one
    /// before), so at most two files of about that size exist, and a line is never split between them.
    /// </summary>
    public sealed class LineLog(string path, long rotateAtBytes = 0) : IDisposable
    {
        FileStream? stream;
        byte[]? buffer;

        public string Path { get; } = path;
        /// <summary>The previous file a rotation keeps.</summary>
        public string PreviousPath => Path + ".1";

        /// <summary>Appends one line; throws as <see cref="SafeFile.AppendLine"/> does.</summary>
        public void AppendLine(ReadOnlySpan<byte> line)
        {
            var fs = stream ??= OpenAppendable(Path);
            try
            {
                if (rotateAtBytes > 0 && fs.Length > 0 && fs.Length + line.Length + 2 > rotateAtBytes)
                {
                    Dispose();
                    // rename(2): a link planted at the old name is replaced, never written through.
                    File.Move(Path, PreviousPath, overwrite: true);
                    fs = stream = OpenAppendable(Path);
                }
                AppendTo(fs, line, ref buffer);
            }
            catch (Exception) { Dispose(); throw; }
        }

        public void Dispose()
        {
            stream?.Dispose();
            stream = null;
        }
    }

    /// <summary>
    /// The UTF-8 text of a regular file of at most <paramref name="maxBytes"/> bytes. A longer one throws
    /// <see cref="FileTooLargeException"/> after reading one byte past the limit, whatever size the file claims; a
    /// FIFO, device or socket (or a link to one) throws <see cref="NotRegularFileException"/> without blocking,
    /// unless <paramref name="anyKind"/> lets a file the user named on the command line be a pipe.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes, bool anyKind = false)
    {
        using var fs = anyKind ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0) : OpenRegularForRead(path);
        long claimed = fs.CanSeek ? fs.Length : 0;
        var buffer = new byte[Math.Min(maxBytes + 1, claimed > 0 ? (int)Math.Min(claimed + 1, maxBytes + 1L) : 65536)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new FileTooLargeException(path, maxBytes);
        return new System.Text.UTF8Encoding(false).GetString(buffer, 0, total).TrimStart('\uFEFF');
    }

    /// <summary>
    /// Opens a file for reading only if it is a regular file (links followed): opened without blocking, so a FIFO
    /// with no writer cannot hold the caller, and its type checked on the open handle before anything is read.
    /// </summary>
    public static FileStream OpenRegularForRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            if (!f.CanSeek) { f.Dispose(); throw new NotRegularFileException(path, "not a regular file"); }
            return f;
        }
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == 2) throw new FileNotFoundException($"cannot open {Printable.Escape(path)}: {why}", path);
            if (errno is 1 or 13) throw new UnauthorizedAccessException($"cannot open {Printable.Escape(path)}: {why}");
            throw new IOException($"cannot open {Printable.Escape(path)}: {why}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            string? kind = FileKind(fd);
            if (kind != null) throw new NotRegularFileException(path, kind);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch { handle.Dispose(); throw; }
    }

    /// <summary>Null for a regular file, else what it is ("a FIFO", "a character device", ...), from statx on the open handle.</summary>
    static unsafe string? FileKind(int fd)
    {
        const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
        byte* buf = stackalloc byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buf) != 0) return null; // no statx: the read itself stays bounded
        int mode = *(ushort*)(buf + 28) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a directory",
            _ => "not a regular file",
        };
    }

    /// <summary>A path that names a FIFO, device, socket or folder where a file of data was expected.</summary>
    public sealed class NotRegularFileException(string path, string kind)
        : IOException($"{Printable.Escape(path)} is {kind}, not a regular file; not read")
    {
        /// <summary>What the path is instead ("a FIFO", "a character device", ...).</summary>
        public string Kind { get; } = kind;
    }

    /// <summary>Throws as <see cref="AppendLine"/> would when the file cannot take lines; writes nothing.</summary>
    public static void CheckAppendable(string path)
    {
        using var fs = OpenAppendable(path);
    }

    static bool EndsWithNewline(SafeFileHandle handle, long length)
    {
        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(handle, last, length - 1) == 1 && last[0] == (byte)'\n';
    }

    // Always false, so the exception filter only cuts the file back and the caller still sees the failure.
    static bool TryTruncate(FileStream fs, long length)
    {
        try { fs.SetLength(length); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return false;
    }

    static Stream Wrap(FileStream fs) => StreamWrapper?.Invoke(fs) ?? new NonClosing(fs);

    /// <summary>Opens for appending and reading the tail, refusing a link at the path (O_NOFOLLOW) on Linux.</summary>
    static FileStream OpenForAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            f.Seek(0, SeekOrigin.End);
            return f;
        }
        const int O_RDWR = 0x2, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
        int fd = open(path, O_RDWR | O_CREAT | O_APPEND | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC, 0x180);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = errno == 40 ? "it is a link (ELOOP); not written through" : Marshal.GetPInvokeErrorMessage(errno);
            if (errno is 1 or 13) throw new UnauthorizedAccessException($"cannot open {Printable.Escape(path)}: {why}");
            throw new IOException($"cannot open {Printable.Escape(path)}: {why}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0); }
        catch { handle.Dispose(); throw; }
    }

    /// <summary>Makes a rename in <paramref name="directory"/> durable (fsync of the folder); best effort.</summary>
    static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        int fd = open(directory, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, int mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    /// <summary>A file longer than its reader accepts.</summary>
    public sealed class FileTooLargeException(string path, int maxBytes)
        : IOException($"{Printable.Escape(path)} is larger than {maxBytes} bytes; refused");

    /// <summary>Lets a wrapper be disposed without closing the file, whose owner still needs it.</summary>
    sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }
}
