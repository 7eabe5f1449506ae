using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Laneshift.Tests.Support;

/// <summary>
/// Read-only files and folders that hold for root too: permission bits alone, and while
/// <see cref="AsOrdinaryUser"/> runs, the calling thread gives up root's right to ignore them
/// (CAP_DAC_OVERRIDE and CAP_FOWNER), so the test sees what a player without write access sees.
/// </summary>
[UnsupportedOSPlatform("windows")]
public static class ReadOnlyFiles
{
    private const uint CapabilityVersion3 = 0x20080522;
    private const int CapDacOverride = 1;
    private const int CapFowner = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapData
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    /// <summary>Takes write permission from a folder (and every file in it) for everyone.</summary>
    public static void MakeReadOnly(string folder)
    {
        foreach (var file in Directory.GetFiles(folder))
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                     UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    /// <summary>Gives write permission back (so the folder can be cleaned up).</summary>
    public static void MakeWritable(string folder)
    {
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in Directory.GetFiles(folder))
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Runs <paramref name="body"/> on this thread with permission bits binding even for root.</summary>
    public static T AsOrdinaryUser<T>(Func<T> body)
    {
        if (!OperatingSystem.IsLinux() || geteuid() != 0) return body();
        var header = new CapHeader { Version = CapabilityVersion3 };
        var saved = new CapSets();
        Assert.True(capget(ref header, ref saved) == 0, $"capget failed ({Marshal.GetLastPInvokeError()})");
        var dropped = saved;
        dropped.Low.Effective &= ~((1u << CapDacOverride) | (1u << CapFowner));
        Assert.True(capset(ref header, ref dropped) == 0, $"capset failed ({Marshal.GetLastPInvokeError()})");
        try
        {
            return body();
        }
        finally
        {
            Assert.True(capset(ref header, ref saved) == 0, $"capset could not restore ({Marshal.GetLastPInvokeError()})");
        }
    }

    /// <summary>The two 32-bit halves of the capability sets.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct CapSets
    {
        public CapData Low;
        public CapData High;
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    // Both act on the calling thread only.
    [DllImport("libc", SetLastError = true)]
    private static extern int capget(ref CapHeader header, ref CapSets data);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(ref CapHeader header, ref CapSets data);
}
