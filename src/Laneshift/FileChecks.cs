using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Laneshift;

/// <summary>What the launcher asks of files before it uses them.</summary>
internal static class FileChecks
{
    private const int ReadOnlyNonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000, TypeMask = 0x1, FileTypeBits = 0xF000, RegularType = 0x8000, ModeOffset = 28;

    /// <summary>
    /// The text of a small file that must be a regular file: a pipe, a device or a folder in its place
    /// (or at the end of its symbolic link) is refused without waiting on it, and a file past the cap
    /// without reading it whole. Null when it does not exist; an IOException saying why when it may not be read.
    /// </summary>
    public static string? ReadRegularText(string path, int maxBytes)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        using var stream = Open(path);
        var buffer = new byte[Math.Min(maxBytes + 1L, stream.Length + 1)];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException($"it is larger than {maxBytes / 1024} KB");
        return Encoding.UTF8.GetString(buffer, 0, total);
    }

    /// <summary>Why this process may not write a file, or make one in a folder (read-only mount, permissions); null when it may.</summary>
    public static string? CannotWrite(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        const int write = 2, search = 1;
        const int currentFolder = -100, asThisProcess = 0x200; // AT_FDCWD, AT_EACCESS: the effective ids and capabilities
        return faccessat(currentFolder, Encoding.UTF8.GetBytes(path + "\0"), Directory.Exists(path) ? write | search : write, asThisProcess) == 0
            ? null
            : Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
    }

    private static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        int fd = open(Encoding.UTF8.GetBytes(path + "\0"), ReadOnlyNonBlocking | CloseOnExec);
        if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // The type of what was opened, not of what the name pointed at a moment before.
            var status = new byte[256];
            if (statx(fd, new byte[] { 0 }, EmptyPath, TypeMask, status) != 0)
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            int type = BitConverter.ToUInt16(status, ModeOffset) & FileTypeBits;
            if (type != RegularType) throw new IOException($"it is {KindOf(type)}, not a regular file");
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static string KindOf(int type) => type switch
    {
        0x4000 => "a folder",
        0x1000 => "a pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a plain file",
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int faccessat(int dirfd, byte[] path, int mode, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
