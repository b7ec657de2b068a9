using System.Diagnostics;
using Mono.Unix.Native;

namespace TileRunner.Tests.Reliability;

/// <summary>Ways to make the machine refuse the game: files it can't write, a disk that is full.</summary>
internal static class Faults
{
    public static bool IsRoot => !OperatingSystem.IsWindows() && Syscall.geteuid() == 0;

    /// <summary>
    /// Makes a file or folder refuse writes, also to root (who ignores permission bits): the immutable attribute
    /// for root, the permission bits for anyone else. False when neither works here.
    /// </summary>
    public static bool MakeUnwritable(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (IsRoot) return Sh("chattr", "+i", path) == 0;
        File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute
            : UnixFileMode.UserRead);
        return true;
    }

    public static void MakeWritable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (IsRoot) Sh("chattr", "-i", path);
        else File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            : UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Why files can't be made unwritable on this machine's temp folder, or null when they can.</summary>
    public static readonly Lazy<string?> UnwritableSkip = new(() =>
    {
        var probe = Path.Combine(Path.GetTempPath(), "tr-immutable-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "x");
        try
        {
            if (!MakeUnwritable(probe)) return "the temp folder's file system has no immutable attribute (chattr +i) for root";
            try
            {
                File.AppendAllText(probe, "y");
                return "a file made unwritable could still be written";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        finally
        {
            MakeWritable(probe);
            File.Delete(probe);
        }
    });

    public static readonly Lazy<string?> TmpfsSkip = new(() =>
    {
        if (OperatingSystem.IsWindows()) return "no tmpfs on Windows";
        if (!IsRoot) return "mounting a small tmpfs needs root";
        try
        {
            using var disk = new SmallDisk(64);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return "a tmpfs could not be mounted here: " + e.Message;
        }
    });

    internal static int Sh(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>A tmpfs of a few KiB mounted on a fresh temp folder, which can be filled to the last byte.</summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-small-disk-" + Guid.NewGuid().ToString("N"));
    private string Filler => System.IO.Path.Combine(Path, "filler");

    public SmallDisk(int kib)
    {
        Directory.CreateDirectory(Path);
        if (Faults.Sh("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0700", "tmpfs", Path) != 0)
        {
            Directory.Delete(Path);
            throw new IOException($"mount -t tmpfs on {Path} failed");
        }
    }

    /// <summary>Writes a filler until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // Full: the last partial block is what no longer fits.
        }
        try
        {
            while (true) f.Write(block, 0, 1);
        }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Faults.Sh("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>A test that needs a small tmpfs mounted (root); skipped with the reason elsewhere.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Faults.TmpfsSkip.Value is { } why) Skip = why;
    }
}

/// <summary>A theory that needs files made unwritable to this user; skipped with the reason elsewhere.</summary>
public sealed class UnwritableTheoryAttribute : TheoryAttribute
{
    public UnwritableTheoryAttribute()
    {
        if (Faults.UnwritableSkip.Value is { } why) Skip = why;
    }
}
