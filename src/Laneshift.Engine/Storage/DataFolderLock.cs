using System.Runtime.InteropServices;
using System.Text;

namespace Laneshift.Engine.Storage;

/// <summary>
/// One game per data folder: an exclusive lock on the folder itself (flock on the open folder),
/// held while the game runs. Nothing inside the folder can be swapped, deleted or replaced by a
/// folder to defeat it, and the system drops it when the process ends, however it ends. Where the
/// system has no such lock (Windows), a lock file in the folder stands in.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file of systems without a folder lock.</summary>
    public const string FileName = "laneshift.lock";

    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int WouldBlockLinux = 11, WouldBlockMac = 35, Interrupted = 4;

    private int _descriptor;
    private FileStream? _file;

    private DataFolderLock(int descriptor, FileStream? file, string? problem)
    {
        _descriptor = descriptor;
        _file = file;
        Problem = problem;
    }

    /// <summary>Whether this process holds the lock.</summary>
    public bool Held => _descriptor >= 0 || _file is not null;

    /// <summary>Why no lock could be had (the game then runs unguarded); null while it is held.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Takes the folder's lock; null when another game holds it. Where the system gives no lock at
    /// all, an unheld lock with <see cref="Problem"/> saying why.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        if (OperatingSystem.IsWindows()) return TryTakeFile(folder);
        try
        {
            return TryTakeFolder(folder);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DataFolderLock(-1, null, $"the system gives no folder lock ({ex.Message})");
        }
    }

    private static DataFolderLock? TryTakeFolder(string folder)
    {
        // O_RDONLY | O_CLOEXEC; a folder opens read-only like a file (O_DIRECTORY is not needed for that).
        int cloexec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        int fd = open(Encoding.UTF8.GetBytes(folder + "\0"), cloexec);
        if (fd < 0)
            return new DataFolderLock(-1, null, $"the folder cannot be opened to lock it ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        while (true)
        {
            if (flock(fd, LockExclusive | LockNonBlocking) == 0) return new DataFolderLock(fd, null, null);
            int error = Marshal.GetLastPInvokeError();
            if (error == Interrupted) continue;
            close(fd);
            if (error is WouldBlockLinux or WouldBlockMac) return null;
            return new DataFolderLock(-1, null, $"the system refused a lock on the folder ({Marshal.GetPInvokeErrorMessage(error)})");
        }
    }

    private static DataFolderLock? TryTakeFile(string folder)
    {
        try
        {
            var file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(-1, file, null);
        }
        catch (IOException ex) when (ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(-1, null, $"no lock file can be made in the folder ({ex.Message})");
        }
    }

    public void Dispose()
    {
        if (_descriptor >= 0)
        {
            close(_descriptor);
            _descriptor = -1;
        }
        _file?.Dispose();
        _file = null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
