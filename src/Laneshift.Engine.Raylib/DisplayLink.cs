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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    // X protocol errors that mean our window is gone (another program destroyed it).
    private const int BadWindow = 3, BadDrawable = 9;
    // Offset of error_code in XErrorEvent on 64-bit systems (type, display, resourceid, serial before it).
    private const int ErrorCodeOffset = 32;

    private static IoErrorHandler? _handler;
    private static ErrorHandler? _errorHandler;
    private static Action? _onLost;
    private static int _lost;
    private static int _windowGone;

    /// <summary>Set when the X server said the window is gone: the run ends as when the window is closed.</summary>
    public static bool WindowGone => Volatile.Read(ref _windowGone) != 0;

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
        if (!Install(XSetIOErrorHandler, _handler)) _handler = null;
    }

    /// <summary>Hands a handler (kept alive in a static field by the caller) to the X library; false without one.</summary>
    private static bool Install(Func<IntPtr, IntPtr> set, Delegate handler)
    {
        try
        {
            set(Marshal.GetFunctionPointerForDelegate(handler));
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Answers X protocol errors instead of the X library's default, which prints the error and ends
    /// the process: an error about a window or drawable (ours was destroyed by another program) asks
    /// the run to end as a closed window does; any other is logged. Call once the window is open.
    /// </summary>
    public static void AnswerErrors()
    {
        if (!OperatingSystem.IsLinux() || _errorHandler is not null) return;
        _errorHandler = OnError;
        if (!Install(XSetErrorHandler, _errorHandler)) _errorHandler = null;
    }

    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        int code = IntPtr.Size == 8 ? Marshal.ReadByte(errorEvent, ErrorCodeOffset) : -1;
        bool gone = code is BadWindow or BadDrawable;
        if (gone && Interlocked.Exchange(ref _windowGone, 1) == 0)
            Diagnostics.Log.Warning($"the X server reports error {code} on the window: it was destroyed from outside; quitting");
        else if (!gone)
            Diagnostics.Log.Warning($"the X server reports error {code}; going on");
        return 0;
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

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    // Ends the process without running exit handlers, which would talk to the lost display.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);
}
