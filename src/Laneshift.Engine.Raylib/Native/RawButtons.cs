using System.Runtime.InteropServices;

namespace Laneshift.Engine.Raylib.Native;

/// <summary>
/// Counts mouse button presses and releases as the X server reports them (XInput2 raw events on
/// a connection of our own), because the window library keeps only the last state of a button
/// per frame: a click whose press and release arrive together would be lost. The raw events come
/// from the whole screen; the caller decides whether the window had the pointer.
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    /// <summary>X buttons 1 to 3: left, middle, right.</summary>
    public const int Count = 3;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private readonly byte[] _mapping = new byte[32];
    private readonly int _mapped;
    private readonly int[] _presses = new int[Count + 1];
    private readonly int[] _releases = new int[Count + 1];

    private RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(X11.EventSize);
        fixed (byte* map = _mapping) _mapped = X11.XGetPointerMapping(display, map, _mapping.Length);
    }

    /// <summary>Starts listening; null (and why) when the display has no XInput2 or the libraries are missing.</summary>
    public static RawButtons? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return null;
        nint display = 0;
        try
        {
            display = X11.XOpenDisplay(null);
            if (display == 0)
            {
                problem = "the display cannot be opened a second time";
                return null;
            }
            if (X11.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                problem = "the display has no XInput extension";
                X11.XCloseDisplay(display);
                return null;
            }
            // From 2.1 on raw events also arrive while another client (the window) holds the pointer grab a press starts.
            int major = 2, minor = 2;
            if (X11.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                problem = "the display has no XInput 2.2";
                X11.XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[X11.XIRawButtonPress >> 3] |= (byte)(1 << (X11.XIRawButtonPress & 7));
            mask[X11.XIRawButtonRelease >> 3] |= (byte)(1 << (X11.XIRawButtonRelease & 7));
            var select = new X11.XIEventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = mask };
            X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &select, 1);
            X11.XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (display != 0) X11.XCloseDisplay(display);
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call; <paramref name="presses"/>[b] for X button b (1 left, 2 middle, 3 right).</summary>
    public void Drain(out ReadOnlySpan<int> presses, out ReadOnlySpan<int> releases)
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, _event);
            if (*(int*)_event != X11.GenericEvent || *(int*)(_event + X11.CookieExtension) != _opcode) continue;
            if (X11.XGetEventData(_display, _event) == 0) continue;
            int type = *(int*)(_event + X11.CookieEventType);
            byte* data = *(byte**)(_event + X11.CookieData);
            int button = Logical(*(int*)(data + X11.RawEventDetail));
            if (button is >= 1 and <= Count)
            {
                if (type == X11.XIRawButtonPress) _presses[button]++;
                else if (type == X11.XIRawButtonRelease) _releases[button]++;
            }
            X11.XFreeEventData(_display, _event);
        }
        presses = _presses;
        releases = _releases;
    }

    // Raw events carry the physical button; a left-handed mapping swaps what it means.
    private int Logical(int physical) =>
        physical >= 1 && physical <= _mapped ? _mapping[physical - 1] : physical;

    public void Dispose()
    {
        X11.XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }
}
