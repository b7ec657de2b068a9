using System.Runtime.InteropServices;
using Mono.Unix.Native;

namespace TileRunner.Engine.Storage;

/// <summary>
/// One game per data folder: an advisory lock (flock) on tilerunner.lock in the folder, held while the game runs.
/// Two games on one folder would each keep their own copy of the store, and the last to write would win; the
/// second one is told so instead. The kernel drops the lock with the process, so a game that was killed leaves
/// nothing behind to clear.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tilerunner.lock";

    private SafeHandle? _handle;

    /// <summary>True when another process holds the folder.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Why no lock could be taken, when it could not (a folder that can't be written); the game runs on.</summary>
    public string? Unavailable { get; }

    private DataFolderLock(SafeHandle? handle, bool heldElsewhere, string? unavailable)
    {
        _handle = handle;
        HeldElsewhere = heldElsewhere;
        Unavailable = unavailable;
    }

    /// <summary>Takes the lock without waiting. Never throws.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new DataFolderLock(f.SafeFileHandle, false, null);
            }
            catch (IOException e) when (File.Exists(path)) { return new DataFolderLock(null, true, e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new DataFolderLock(null, false, e.Message); }
        }

        // Never through a link planted in the lock's place; a read-only folder still lets an existing lock file be locked.
        var fd = Syscall.open(path, OpenFlags.O_RDWR | OpenFlags.O_CREAT | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC,
            FilePermissions.S_IRUSR | FilePermissions.S_IWUSR);
        if (fd < 0) fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0) return new DataFolderLock(null, false, Stdlib.strerror(Stdlib.GetLastError()));
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (Syscall.fstat(fd, out var st) != 0 || (st.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
        {
            handle.Dispose();
            return new DataFolderLock(null, false, $"{path} is not a regular file");
        }
        if (flock(fd, LockExclusive | LockNoWait) == 0) return new DataFolderLock(handle, false, null);
        var errno = NativeConvert.ToErrno(Marshal.GetLastPInvokeError());
        handle.Dispose();
        return errno is Errno.EWOULDBLOCK or Errno.EAGAIN
            ? new DataFolderLock(null, true, null)
            : new DataFolderLock(null, false, Stdlib.strerror(errno));
    }

    public void Dispose()
    {
        // Closing the file lets go of the lock.
        _handle?.Dispose();
        _handle = null;
    }

    private const int LockExclusive = 2, LockNoWait = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
