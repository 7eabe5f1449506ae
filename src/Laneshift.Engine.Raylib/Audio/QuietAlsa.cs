using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Laneshift.Engine.Raylib.Audio;

/// <summary>
/// Linux's sound library prints its own complaints straight to the terminal when it finds no
/// sound card; the audio device already says that in one line, so those are silenced.
/// </summary>
internal static unsafe class QuietAlsa
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing will complain.
        }
    }
}
