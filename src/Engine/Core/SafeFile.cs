using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace TileRunner.Engine;

/// <summary>What is found at a path, without following a symbolic link there.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// Opening files with care. Reads take regular files only and never wait on a named pipe or read a device
/// without end; writes in the data folder never go through a symbolic link planted there and create files
/// readable by their owner only. Refusals are <see cref="IOException"/>s whose message says what was found,
/// so every caller's existing "could not be read" line covers them.
/// </summary>
public static class SafeFile
{
    private static readonly bool Unix = !OperatingSystem.IsWindows();

    /// <summary>What is at path; a link is reported as a link, not as what it points to.</summary>
    public static FileKind KindOf(string path)
    {
        if (!Unix)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return FileKind.Link;
            if (Directory.Exists(path)) return FileKind.Directory;
            return info.Exists ? FileKind.Regular : FileKind.Missing;
        }
        if (Syscall.lstat(path, out var st) != 0) return FileKind.Missing;
        return Kind(st.st_mode);
    }

    /// <summary>The whole of a regular file of at most maxBytes (a link to one is fine: content may be linked in).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (!Unix) return ReadLimited(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite), path, maxBytes);
        // O_NONBLOCK: opening a named pipe for reading would otherwise wait for a writer for ever.
        var fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0) throw Failure(path, Stdlib.GetLastError());
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            RequireRegular(fd, path, maxBytes);
            return ReadLimited(new FileStream(handle, FileAccess.Read, 1), path, maxBytes);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A regular file of at most maxBytes opened for reading as it goes (an atlas page decoded row by row): the same
    /// refusals as <see cref="ReadAllBytes"/>, without holding the whole file in memory. The caller disposes it.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes, int bufferSize = 1 << 16)
    {
        if (!Unix)
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
            if (stream.Length <= maxBytes) return stream;
            stream.Dispose();
            throw TooLarge(path, maxBytes);
        }
        var fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0) throw Failure(path, Stdlib.GetLastError());
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            RequireRegular(fd, path, maxBytes);
            return new FileStream(handle, FileAccess.Read, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A regular file's text (UTF-8, or what its byte-order mark says), at most maxBytes of it.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A file the game writes in its own folder, opened for appending (created owner-only when missing). A symbolic
    /// link, a pipe or anything else that is not a regular file in its place is refused, never written through.
    /// </summary>
    public static FileStream OpenAppend(string path) => OpenWrite(path, OpenFlags.O_APPEND, FileMode.Append);

    /// <summary>As <see cref="OpenAppend"/>, for a file written from its start (truncated on open).</summary>
    public static FileStream OpenTruncate(string path) => OpenWrite(path, OpenFlags.O_TRUNC, FileMode.Create);

    /// <summary>Writes bytes as the whole content of a file in the game's folder, with <see cref="OpenTruncate"/>'s care.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var f = OpenTruncate(path);
        f.Write(bytes);
    }

    private static FileStream OpenWrite(string path, OpenFlags mode, FileMode fallback)
    {
        if (!Unix)
        {
            if (KindOf(path) is FileKind.Link) throw new IOException($"{path} is a symbolic link; it is not written through");
            return new FileStream(path, fallback, FileAccess.Write, FileShare.ReadWrite);
        }
        var fd = Syscall.open(path,
            OpenFlags.O_WRONLY | OpenFlags.O_CREAT | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC | mode,
            FilePermissions.S_IRUSR | FilePermissions.S_IWUSR);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            // O_NOFOLLOW answers a link with ELOOP; a pipe nobody reads answers O_NONBLOCK with ENXIO.
            if (errno == Errno.ELOOP) throw new IOException($"{path} is a symbolic link; it is not written through");
            if (errno == Errno.ENXIO) throw new IOException($"{path} is a named pipe or device, not a regular file");
            throw Failure(path, errno);
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            RequireRegular(fd, path, long.MaxValue);
            return new FileStream(handle, FileAccess.Write, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static void RequireRegular(int fd, string path, long maxBytes)
    {
        if (Syscall.fstat(fd, out var st) != 0) throw Failure(path, Stdlib.GetLastError());
        var kind = Kind(st.st_mode);
        if (kind != FileKind.Regular) throw new IOException($"{path} is {Describe(st.st_mode)}, not a regular file");
        if (st.st_size > maxBytes) throw TooLarge(path, maxBytes);
    }

    private static byte[] ReadLimited(FileStream stream, string path, long maxBytes)
    {
        using (stream)
        {
            // The size is checked before reading; the read still stops one byte past the limit, in case it grows.
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
            }
            return buffer.ToArray();
        }
    }

    private static FileKind Kind(FilePermissions mode) => (mode & FilePermissions.S_IFMT) switch
    {
        FilePermissions.S_IFREG => FileKind.Regular,
        FilePermissions.S_IFDIR => FileKind.Directory,
        FilePermissions.S_IFLNK => FileKind.Link,
        _ => FileKind.Other,
    };

    private static string Describe(FilePermissions mode) => (mode & FilePermissions.S_IFMT) switch
    {
        FilePermissions.S_IFDIR => "a folder",
        FilePermissions.S_IFIFO => "a named pipe",
        FilePermissions.S_IFCHR or FilePermissions.S_IFBLK => "a device",
        FilePermissions.S_IFSOCK => "a socket",
        _ => "something else",
    };

    private static IOException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {Bytes(maxBytes)}, more than such a file ever holds");

    private static string Bytes(long n) => n >= 1 << 20 ? $"{n >> 20} MiB" : n >= 1 << 10 ? $"{n >> 10} KiB" : $"{n} bytes";

    private static Exception Failure(string path, Errno errno) => errno switch
    {
        Errno.ENOENT => new FileNotFoundException($"Could not find file '{path}'", path),
        Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied"),
        _ => new IOException($"{path}: {Stdlib.strerror(errno)}"),
    };
}
