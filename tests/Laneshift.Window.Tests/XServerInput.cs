using System.Runtime.InteropServices;

namespace Laneshift.Window.Tests;

/// <summary>
/// Real input events from the X server (the XTEST extension), as a mouse or keyboard would send
/// them; a press and its release sent together reach the window between two of its frames.
/// </summary>
internal sealed class XServerInput : IDisposable
{
    private const string Xlib = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint _display;

    public XServerInput()
    {
        _display = XOpenDisplay(null);
        Assert.True(_display != 0, "cannot open the display for the fake input");
    }

    /// <summary>Moves the pointer to a point of the screen (root window pixels).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases a mouse button (1 left) in one go.</summary>
    public void QuickClick(int button = 1)
    {
        XTestFakeButtonEvent(_display, (uint)button, 1, 0);
        XTestFakeButtonEvent(_display, (uint)button, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses (or releases) a mouse button (1 left) and leaves it so.</summary>
    public void Button(int button, bool down)
    {
        XTestFakeButtonEvent(_display, (uint)button, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases a key, named by its X key symbol ("f", "Escape"), in one go.</summary>
    public void QuickKey(string keysym)
    {
        uint code = KeyCode(keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses (or releases) a key and leaves it so.</summary>
    public void Key(string keysym, bool down)
    {
        XTestFakeKeyEvent(_display, KeyCode(keysym), down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    private uint KeyCode(string keysym)
    {
        uint code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        Assert.True(code != 0, $"no key code for '{keysym}'");
        return code;
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>Destroys every top-level window on a display, as another program may (xdotool windowclose); how many there were.</summary>
    public static int DestroyTopWindows(string displayName)
    {
        nint display = XOpenDisplay(displayName);
        Assert.True(display != 0, $"cannot open the display {displayName}");
        try
        {
            Assert.True(XQueryTree(display, XDefaultRootWindow(display), out _, out _, out nint children, out uint count) != 0);
            for (int i = 0; i < count; i++) XDestroyWindow(display, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size));
            if (children != 0) XFree(children);
            XSync(display, 0);
            return (int)count;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport(Xlib)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(Xlib)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [DllImport(Xlib)]
    private static extern int XDestroyWindow(nint display, nuint window);

    [DllImport(Xlib)]
    private static extern int XFree(nint data);

    [DllImport(Xlib)]
    private static extern nint XOpenDisplay(string? name);

    [DllImport(Xlib)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Xlib)]
    private static extern int XSync(nint display, int discard);

    [DllImport(Xlib)]
    private static extern nuint XStringToKeysym(string name);

    [DllImport(Xlib)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
