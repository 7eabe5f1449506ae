using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Laneshift.Engine.Raylib.Native;

/// <summary>
/// Asks the display for the OpenGL context the window library will ask for (3.3 core, double
/// buffered, on a window), so that a refusal is an answer here rather than a crash there.
/// </summary>
internal static unsafe partial class Glx
{
    private const string Gl = "libGL.so.1";

    private const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1, GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1;
    private const int GLX_DOUBLEBUFFER = 5, GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10, GLX_DEPTH_SIZE = 12;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1;

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport(Gl)]
    private static partial nint* glXChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(nint display, nint context);

    [LibraryImport(Gl)]
    private static partial int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Gl)]
    private static partial nint glGetString(int name);

    private const int GL_RENDERER = 0x1F01;

    /// <summary>The OpenGL renderer's name that the last successful <see cref="Problem"/> read ("llvmpipe (LLVM 15.0.6, 256 bits)"); null when unknown.</summary>
    public static string? Renderer { get; private set; }

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    /// <summary>
    /// Static because the native callback carries no state of its own; Problem resets it before
    /// each attempt.
    /// </summary>
    private static int _errors;

    /// <summary>
    /// Xlib calls this directly, so it must keep the C calling convention and let no exception
    /// escape. Returning at all is what keeps the process alive after an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CountError(nint display, nint errorEvent)
    {
        _errors++;
        return 0;
    }

    /// <summary>Null when the display can give an OpenGL 3.3 core context; otherwise why not.</summary>
    public static string? Problem(nint display)
    {
        if (glXQueryExtension(display, out _, out _) == 0) return "the display has no OpenGL (the GLX extension is missing)";

        int* attributes = stackalloc int[]
        {
            GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_DOUBLEBUFFER, 1,
            GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8, GLX_DEPTH_SIZE, 16, 0,
        };
        nint* configs = glXChooseFBConfig(display, X11.XDefaultScreen(display), attributes, out int count);
        if (configs == null || count == 0) return "the display offers no OpenGL window with colour and depth";
        nint config = configs[0];
        XFree(configs);

        var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (create == null) return "the OpenGL driver cannot make a 3.3 core context";
        int* contextAttributes = stackalloc int[]
        {
            GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
            GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
        };
        // A refused context arrives as an X error, which by default ends the process.
        nint previous = TrapErrors();
        nint context;
        try
        {
            context = create(display, config, 0, 1, contextAttributes);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        if (context == 0 || _errors > 0)
        {
            if (context != 0) glXDestroyContext(display, context);
            return "the OpenGL driver refused a 3.3 core context";
        }
        Renderer = RendererOf(display, context);
        glXDestroyContext(display, context);
        return null;
    }

    /// <summary>Counts X errors from here on instead of ending the process; gives the handler it replaced.</summary>
    private static nint TrapErrors()
    {
        _errors = 0;
        return XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&CountError);
    }

    /// <summary>Reads the renderer's name with the context current on no drawable (allowed for 3.x contexts); null when that is refused.</summary>
    private static string? RendererOf(nint display, nint context)
    {
        nint previous = TrapErrors();
        try
        {
            if (glXMakeContextCurrent(display, 0, 0, context) == 0) return null;
            XSync(display, 0);
            string? name = _errors == 0 ? Marshal.PtrToStringUTF8(glGetString(GL_RENDERER)) : null;
            glXMakeContextCurrent(display, 0, 0, 0);
            XSync(display, 0);
            return name;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }
}
