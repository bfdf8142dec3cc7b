using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace NeonVolley.Engine;

/// <summary>
/// One running game per data directory: an advisory lock on "instance.lock" in it, held for the whole run. The
/// kernel drops it when the process ends however it ends, so a crash never leaves the folder locked. Two games
/// on one folder would each save over the other's progress, the one that quits last winning.
/// </summary>
public sealed partial class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";
    SafeFileHandle? handle;
    FileStream? stream;

    InstanceLock(SafeFileHandle? handle, FileStream? stream) { this.handle = handle; this.stream = stream; }

    /// <summary>Takes the lock of <paramref name="directory"/>; throws <see cref="DataDirectoryException"/> when another game holds it.</summary>
    public static InstanceLock Acquire(string directory)
    {
        string path = Path.Combine(directory, FileName);
        string shown = Printable.Escape(directory);
        if (!OperatingSystem.IsLinux())
        {
            try { return new InstanceLock(null, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) { throw InUse(shown); }
        }
        const int O_RDWR = 0x2, O_CREAT = 0x40, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;
        int fd = SafeFile.open(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC, 0x180);
        if (fd < 0)
            throw new DataDirectoryException($"the data directory {shown} cannot be used: cannot open {Printable.Escape(path)}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        var h = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            h.Dispose();
            if (errno == EWOULDBLOCK) throw InUse(shown);
            throw new DataDirectoryException($"the data directory {shown} cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        return new InstanceLock(h, null);
    }

    static DataDirectoryException InUse(string shown) =>
        new($"the data directory {shown} is in use by another running game");

    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
        stream?.Dispose();
        stream = null;
    }

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
