using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Laneshift.Engine.Storage;

/// <summary>
/// Files as the system holds them: what a path is, a read that never waits on a pipe or device,
/// and whether this process may write. On POSIX systems through libc; elsewhere the plain answers.
/// </summary>
public static class SystemFiles
{
    public enum Kind { Missing, Regular, Other }

    private const int ReadOnlyNonBlocking = 0x800, CloseOnExec = 0x80000, NoSuchFile = 2;
    private const int CurrentFolder = -100, EmptyPath = 0x1000, TypeMask = 0x1, FileTypeBits = 0xF000, RegularType = 0x8000, ModeOffset = 28;

    /// <summary>Whether a path is missing, a regular file (also at the end of a link), or anything else (a folder, a pipe, a device).</summary>
    public static Kind KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Other;
        if (!File.Exists(path)) return Kind.Missing;
        if (!OperatingSystem.IsLinux()) return Kind.Regular;
        var status = new byte[256];
        if (statx(CurrentFolder, Encoding.UTF8.GetBytes(path + "\0"), 0, TypeMask, status) != 0)
            return Marshal.GetLastPInvokeError() == NoSuchFile ? Kind.Missing : Kind.Regular;
        return (BitConverter.ToUInt16(status, ModeOffset) & FileTypeBits) == RegularType ? Kind.Regular : Kind.Other;
    }

    /// <summary>
    /// Opens a regular file for reading without waiting on it: the type of what was opened is
    /// checked, not of what the name pointed at a moment before. An IOException says why not
    /// ("it is a pipe, not a regular file").
    /// </summary>
    public static FileStream OpenRegularForReading(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder, not a regular file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        int fd = open(Encoding.UTF8.GetBytes(path + "\0"), ReadOnlyNonBlocking | CloseOnExec);
        if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var status = new byte[256];
            if (statx(fd, [0], EmptyPath, TypeMask, status) != 0)
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            int type = BitConverter.ToUInt16(status, ModeOffset) & FileTypeBits;
            if (type != RegularType) throw new IOException($"it is {Describe(type)}, not a regular file");
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Why this process may not write a file, or make one in a folder (a read-only mount, permissions,
    /// capabilities dropped); null when it may.
    /// </summary>
    public static string? CannotWrite(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        const int write = 2, search = 1, effectiveIds = 0x200; // AT_EACCESS: the effective ids and capabilities
        return faccessat(CurrentFolder, Encoding.UTF8.GetBytes(path + "\0"), Directory.Exists(path) ? write | search : write, effectiveIds) == 0
            ? null
            : Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
    }

    private static string Describe(int type) => type switch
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
