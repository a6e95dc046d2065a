using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PinTrail.Platform.Storage;

/// <summary>
/// Reads a small file that anything may stand in place of: only a regular file is read, never more than a cap.
/// The type is checked before opening, so a named pipe, a device or a folder is refused without being opened, and
/// the open itself does not block, so a file swapped for a pipe in between cannot hang the game either.
/// </summary>
public static partial class BoundedFile
{
    public enum Outcome
    {
        Missing,
        Read,
        Refused,
    }

    /// <summary>Reads <paramref name="path"/> into <paramref name="bytes"/>, or says in <paramref name="problem"/> why not.</summary>
    public static Outcome TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            using var handle = OperatingSystem.IsWindows() ? OpenWindows(path, out problem) : OpenUnix(path, out problem);
            if (handle is null)
            {
                return problem.Length == 0 ? Outcome.Missing : Outcome.Refused;
            }

            var buffer = new byte[Math.Min(RandomAccess.GetLength(handle), maxBytes) + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(length), length)) > 0)
            {
                length += read;
                if (length == buffer.Length && length <= maxBytes)
                {
                    // The file grew while it was read.
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
                }
            }

            if (length > maxBytes)
            {
                problem = $"is larger than {Size(maxBytes)}";
                return Outcome.Refused;
            }

            bytes = buffer[..length];
            return Outcome.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Outcome.Missing;
        }
        catch (Exception e)
        {
            problem = $"cannot be read: {e.Message}";
            return Outcome.Refused;
        }
    }

    /// <summary>"1 MiB", "512 KiB" or "100 bytes", for messages.</summary>
    public static string Size(long bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : bytes % 1024 == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    private static SafeFileHandle? OpenWindows(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "is a folder, not a file";
            return null;
        }

        return File.Exists(path) ? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete) : null;
    }

    private static SafeFileHandle? OpenUnix(string path, out string problem)
    {
        problem = "";
        if (StatMode(path, out var mode) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR)
            {
                return null;
            }

            problem = $"cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }

        if ((mode & S_IFMT) != S_IFREG)
        {
            problem = $"is {Describe(mode)}, not a regular file";
            return null;
        }

        var fd = Open(path, OperatingSystem.IsMacOS() ? MacReadNonBlocking : LinuxReadNonBlocking);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR)
            {
                return null;
            }

            problem = $"cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (FdStatMode(fd, out mode) != 0 || (mode & S_IFMT) != S_IFREG)
        {
            // Swapped between the check and the open.
            handle.Dispose();
            problem = "changed while it was opened, and is not a regular file now";
            return null;
        }

        return handle;
    }

    private static string Describe(uint mode) => (mode & S_IFMT) switch
    {
        S_IFREG => "a file",
        S_IFDIR => "a folder",
        S_IFIFO => "a named pipe",
        S_IFCHR or S_IFBLK => "a device",
        S_IFSOCK => "a socket",
        _ => "not a file",
    };

    private const uint S_IFMT = 0xF000;
    private const uint S_IFIFO = 0x1000;
    private const uint S_IFCHR = 0x2000;
    private const uint S_IFDIR = 0x4000;
    private const uint S_IFBLK = 0x6000;
    private const uint S_IFREG = 0x8000;
    private const uint S_IFSOCK = 0xC000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC.
    private const int LinuxReadNonBlocking = 0x800 | 0x80000;
    private const int MacReadNonBlocking = 0x4 | 0x1000000;

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    private static int StatMode(string path, out uint mode)
    {
        if (OperatingSystem.IsMacOS())
        {
            var r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatX64(path, out var x) : MacStat(path, out x);
            mode = x.Mode;
            return r;
        }

        var result = Statx(AtFdCwd, path, 0, StatxType, out var buffer);
        mode = buffer.Mode;
        return result;
    }

    private static int FdStatMode(int fd, out uint mode)
    {
        if (OperatingSystem.IsMacOS())
        {
            var r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacFstatX64(fd, out var x) : MacFstat(fd, out x);
            mode = x.Mode;
            return r;
        }

        var result = Statx(fd, "", AtEmptyPath, StatxType, out var buffer);
        mode = buffer.Mode;
        return result;
    }

    // Linux's statx has one layout on every architecture; only the file type is read from it.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        private ushort _mode;

        public readonly uint Mode => _mode;
    }

    // macOS's struct stat with 64-bit inodes: st_dev, then st_mode.
    [StructLayout(LayoutKind.Explicit, Size = 144)]
    private struct MacStatBuffer
    {
        [FieldOffset(4)]
        private ushort _mode;

        public readonly uint Mode => _mode;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, out StatxBuffer buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MacStat(string path, out MacStatBuffer buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MacStatX64(string path, out MacStatBuffer buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static partial int MacFstat(int fd, out MacStatBuffer buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static partial int MacFstatX64(int fd, out MacStatBuffer buffer);
}
