namespace Laneshift.Engine.Storage;

/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder, held while the game runs.
/// The system drops the lock when the process ends, however it ends, so a killed game leaves
/// nothing stuck (the file itself may stay; only the lock on it counts).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "laneshift.lock";

    // How the runtime reports a lock that another process holds: the system's "would block" on
    // Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool HeldElsewhere(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>Whether this process holds the lock (false when the folder does not let a lock file be made).</summary>
    public bool Held => _file is not null;

    /// <summary>
    /// Takes the folder's lock; null when another game holds it. A folder where no lock file can be
    /// made (read-only) gives an unheld lock: nothing can be saved there, so nothing can be overwritten.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                // FileShare.None is an exclusive advisory lock on Unix (flock) and a share lock on Windows.
                var file = new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);
                return new DataFolderLock(file);
            }
            catch (IOException ex) when (HeldElsewhere(ex))
            {
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Try reading, then go on without a lock.
            }
        }
        return new DataFolderLock(null);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
