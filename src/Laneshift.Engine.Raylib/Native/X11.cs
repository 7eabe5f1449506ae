/*
 * Declares the Xlib and XInput2 functions, constants and memory offsets that the raw button reader
 * and the OpenGL probe share. Events are handled as raw bytes rather than structs, so readers
 * allocate EventSize bytes and pick fields out by offset.
 */
using System.Runtime.InteropServices;

namespace Laneshift.Engine.Raylib.Native;

/// <summary>The few calls into the X11 client libraries the window layer makes itself.</summary>
internal static unsafe partial class X11
{
    private const string Xlib = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XIRawButtonPress = 15;
    public const int XIRawButtonRelease = 16;

    /// <summary>Room for any X event (the union is 24 longs).</summary>
    public const int EventSize = 24 * 8;

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(Xlib)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Xlib)]
    public static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Xlib)]
    public static partial int XDefaultScreen(nint display);

    [LibraryImport(Xlib)]
    public static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(Xlib)]
    public static partial int XDisplayHeight(nint display, int screen);

    /// <summary>
    /// Returns the number of queued events without waiting, so a caller can check it before
    /// XNextEvent, which blocks on an empty queue.
    /// </summary>
    [LibraryImport(Xlib)]
    public static partial int XPending(nint display);

    [LibraryImport(Xlib)]
    public static partial int XNextEvent(nint display, byte* eventBuffer);

    [LibraryImport(Xlib)]
    public static partial int XFlush(nint display);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Non-zero means the event's data was fetched and must be released with XFreeEventData.
    /// </summary>
    [LibraryImport(Xlib)]
    public static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(Xlib)]
    public static partial void XFreeEventData(nint display, byte* cookie);

    /// <summary>
    /// Returns how many buttons the mapping has; map[0] is the logical number of physical button 1.
    /// </summary>
    [LibraryImport(Xlib)]
    public static partial int XGetPointerMapping(nint display, byte* map, int count);

    /// <summary>
    /// Takes the wanted version and overwrites it with the supported one; 0 means success.
    /// </summary>
    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        /// <summary>
        /// One bit per event type, in memory the caller owns: type 15 is bit 7 of byte 1, type 16
        /// is bit 0 of byte 2.
        /// </summary>
        public byte* Mask;
    }

    // Offsets in a generic event cookie and in the raw event it points to (LP64).
    public const int CookieExtension = 32;
    public const int CookieEventType = 36;
    /// <summary>
    /// Holds a pointer, not the data itself; RawEventDetail is counted from where it points.
    /// </summary>
    public const int CookieData = 48;
    public const int RawEventDetail = 56;
}
