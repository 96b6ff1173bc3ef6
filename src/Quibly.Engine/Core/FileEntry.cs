using System.Runtime.InteropServices;

namespace Quibly.Engine;

/// <summary>
/// What stands at a path, found without opening it: opening a named pipe waits for a writer, and a
/// device can be read without end, so the store looks before it reads. On Linux the kernel's own
/// file status (statx) answers; elsewhere the runtime's file information, which knows links and
/// directories only.
/// </summary>
internal static class FileEntry
{
    /// <summary>True when something (a file, a directory, a link even to nothing) stands at the path.</summary>
    public static bool Exists(string path)
    {
        if (TryStat(path, follow: false, out _, out _) is bool found)
            return found;
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || System.IO.Directory.Exists(path);
    }

    /// <summary>
    /// Null when the path (through its links) is a regular file, whose size is given; otherwise what
    /// it is instead, as a few words ("not a regular file (a named pipe)", "a link to nothing").
    /// </summary>
    public static string? NotARegularFile(string path, out long size)
    {
        size = 0;
        if (TryStat(path, follow: true, out int type, out size) is bool found)
        {
            if (!found)
                return Exists(path) ? "a link to nothing" : "missing";
            return type == S_IFREG ? null : "not a regular file (" + TypeName(type) + ")";
        }
        if (System.IO.Directory.Exists(path))
            return "not a regular file (a directory)";
        var info = new FileInfo(path);
        if (!info.Exists)
            return info.LinkTarget != null ? "a link to nothing" : "missing";
        size = info.Length;
        return null;
    }

    /// <summary>
    /// The stream's bytes from where it stands, at most <paramref name="limit"/> of them, whatever
    /// length the file reports (a file still growing, a system file that reports none). A caller
    /// that reads one byte past its own limit learns the file is over it without reading it all.
    /// </summary>
    public static byte[] ReadAtMost(Stream stream, int limit)
    {
        var buffer = new byte[Math.Min(limit, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length == limit)
                    break;
                Array.Resize(ref buffer, (int)Math.Min(limit, (long)buffer.Length * 2));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
                break;
            length += read;
        }
        Array.Resize(ref buffer, length);
        return buffer;
    }

    const int S_IFMT = 0xF000;
    const int S_IFIFO = 0x1000;
    const int S_IFCHR = 0x2000;
    const int S_IFDIR = 0x4000;
    const int S_IFBLK = 0x6000;
    const int S_IFREG = 0x8000;
    const int S_IFLNK = 0xA000;
    const int S_IFSOCK = 0xC000;

    static string TypeName(int type) => type switch
    {
        S_IFIFO => "a named pipe",
        S_IFCHR => "a character device",
        S_IFDIR => "a directory",
        S_IFBLK => "a block device",
        S_IFLNK => "a link",
        S_IFSOCK => "a socket",
        _ => "of an unknown kind",
    };

    const int AT_FDCWD = -100;
    const int AT_SYMLINK_NOFOLLOW = 0x100;
    const uint STATX_TYPE = 0x1;
    const uint STATX_SIZE = 0x200;
    const int ENOENT = 2;
    const int ENOTDIR = 20;
    const int ELOOP = 40;

    // The layout of struct statx is the same on every Linux architecture: stx_mode is a 16-bit
    // value at byte 28 and stx_size a 64-bit one at byte 40; the whole struct takes 256 bytes.
    const int StatxSize = 256;
    const int ModeOffset = 28;
    const int SizeOffset = 40;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern unsafe int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    static int s_statx = OperatingSystem.IsLinux() ? 1 : 0;

    // True and the type and size when the path is there, false when nothing is (or a link leads
    // nowhere), null when the system cannot be asked and the caller must make do.
    static unsafe bool? TryStat(string path, bool follow, out int type, out long size)
    {
        type = 0;
        size = 0;
        if (Volatile.Read(ref s_statx) == 0)
            return null;
        byte* buffer = stackalloc byte[StatxSize];
        int result;
        try
        {
            result = Statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_SIZE, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Volatile.Write(ref s_statx, 0);
            return null;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR or ELOOP)
                return false;
            // Denied, or a system without the call: the runtime's answer is the best there is.
            return null;
        }
        type = *(ushort*)(buffer + ModeOffset) & S_IFMT;
        size = *(long*)(buffer + SizeOffset);
        return true;
    }
}
