using Laneshift.Engine.Raylib.Native;

namespace Laneshift.Engine.Raylib;

/// <summary>
/// Looks for a display the window library can open a window on before it tries: on Linux that
/// library speaks X11 only (Xwayland under a Wayland desktop), and given a display it cannot
/// reach it crashes instead of failing, so the display is opened once here first.
/// </summary>
public static class DisplayProbe
{
    private static nint _checked;

    /// <summary>Null when a window can be tried (checked once per process); otherwise why not, in a few words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (string.IsNullOrEmpty(wayland)) return "no display (DISPLAY and WAYLAND_DISPLAY are not set)";
            return WaylandSocketExists(wayland)
                ? $"no X display (DISPLAY is not set; the Wayland display '{wayland}' needs Xwayland and DISPLAY)"
                : $"no display (the Wayland display '{wayland}' has nothing behind it and DISPLAY is not set)";
        }
        if (_checked != 0) return null;
        try
        {
            nint display = X11.XOpenDisplay(null);
            if (display == 0) return $"the display '{x}' cannot be reached";
            var problem = Glx.Problem(display);
            if (problem is not null)
            {
                X11.XCloseDisplay(display);
                return problem;
            }
            // Kept open for the life of the process: closing a connection that made an OpenGL
            // context now and then makes the window library's own connection fail to open.
            _checked = display;
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the X11 or OpenGL client library could not be loaded ({ex.Message})";
        }
    }

    /// <summary>
    /// Whether the display draws with a software rasteriser (Mesa's llvmpipe or softpipe): known once
    /// <see cref="Problem"/> has found the display usable. There multisampling costs four times the
    /// shading of every pixel and a slow start, so the window is opened without it.
    /// </summary>
    public static bool SoftwareRenderer => IsSoftware(Glx.Renderer);

    /// <summary>Whether an OpenGL renderer's name is one of the software rasterisers.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.StartsWith("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.StartsWith("softpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    private static bool WaylandSocketExists(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name);
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, name));
    }
}
