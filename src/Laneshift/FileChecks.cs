using System.Text;
using Laneshift.Engine.Storage;

namespace Laneshift;

/// <summary>What the launcher asks of files before it uses them.</summary>
internal static class FileChecks
{
    /// <summary>
    /// The text of a small file that must be a regular file: a pipe, a device or a folder in its place
    /// (or at the end of its symbolic link) is refused without waiting on it, and a file past the cap
    /// without reading it whole. Null when it does not exist; an IOException saying why when it may not be read.
    /// </summary>
    public static string? ReadRegularText(string path, int maxBytes)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        using var stream = SystemFiles.OpenRegularForReading(path);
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
}
