using System.Runtime.InteropServices;

namespace Laneshift.Engine.Raylib;

/// <summary>
/// The game's link to the X display: the screen's size before a window opens, and a last word when
/// the connection is lost (the display server ended or went away), which the X library otherwise
/// answers by ending the process on the spot.
/// </summary>
public static partial class DisplayLink
{
    private const string X11 = "libX11.so.6";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    private static IoErrorHandler? _handler;
    private static Action? _onLost;
    private static int _lost;

    /// <summary>The size of the default screen in pixels; null when it cannot be asked (no X display, or not on Linux).</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                int screen = XDefaultScreen(display);
                return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="onLost"/> (on the thread that noticed, the main loop's) when the X connection
    /// is lost; the process ends with status 1 after it returns. Does nothing off X.
    /// </summary>
    public static void WhenLost(Action onLost)
    {
        _onLost = onLost;
        if (!OperatingSystem.IsLinux() || _handler is not null) return;
        _handler = OnIoError;
        try
        {
            XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(_handler));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _handler = null;
        }
    }

    private static int OnIoError(IntPtr display)
    {
        // The handler must not return (the X library would end the process without us), and what runs
        // in it must not reach the display again.
        if (Interlocked.Exchange(ref _lost, 1) == 0)
        {
            try { _onLost?.Invoke(); }
            catch (Exception ex) { Console.Error.WriteLine($"laneshift: {ex.Message}"); }
        }
        Console.Error.Flush();
        ExitNow(1);
        return 0;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    // Ends the process without running exit handlers, which would talk to the lost display.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);
}
