using System.Diagnostics;
using System.Numerics;
using Laneshift.Engine.Audio;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Raylib.Audio;
using Laneshift.Engine.Raylib.Drawing;
using Laneshift.Engine.Raylib.Native;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Laneshift.Engine.Raylib;

/// <summary>
/// The real window: opens it, reads the keyboard, mouse and touch screen each frame, paces frames,
/// draws the scene through the main camera and then the screen layer, and plays sound.
/// Main thread only; one per process.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly WindowOptions _options;
    private readonly SceneRenderer _renderer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private static readonly (RlMouse Raylib, Input.MouseButton Ours, int X)[] Buttons =
    {
        (RlMouse.Left, Input.MouseButton.Left, 1),
        (RlMouse.Right, Input.MouseButton.Right, 3),
        (RlMouse.Middle, Input.MouseButton.Middle, 2),
    };

    private readonly RawButtons? _rawButtons;
    private readonly int[] _touchIds = new int[InputState.MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[InputState.MaxTouches];
    private int _touchCount;
    private double _lastFrame = -1;
    private int _appliedFrameRate = int.MinValue;
    private string? _screenshotPath;
    private bool _disposed;

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when none can be opened.</summary>
    public RaylibPlatform(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        if (DisplayProbe.Problem() is { } problem) throw new WindowUnavailableException(problem);
        Raylib_cs.Raylib.SetTraceLogLevel(_options.NativeLog ? TraceLogLevel.Info : TraceLogLevel.Error);
        UI.RaylibScreenLayer.PrepareFonts(); // while the window opens

        OpenWindow();
        Raylib_cs.Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib_cs.Raylib.SetTargetFPS(0);

        try
        {
            _renderer = new SceneRenderer();
        }
        catch
        {
            Raylib_cs.Raylib.CloseWindow();
            throw;
        }
        Audio = RaylibAudioDevice.Open();
        _rawButtons = RawButtons.Open(out var rawProblem);
        if (rawProblem is not null) Log.Info($"a click shorter than a frame may be missed: {rawProblem}");
    }

    private void OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Antialiasing && !DisplayProbe.SoftwareRenderer) flags |= ConfigFlags.Msaa4xHint;
        else if (_options.Antialiasing) Log.Info($"software OpenGL ({Native.Glx.Renderer}): the window draws without multisampling");
        if (_options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        // Zero asks for the monitor's size.
        int width = _options.Width is { } w ? Math.Max(1, w) : _options.Fullscreen ? 0 : WindowOptions.DefaultWidth;
        int height = _options.Height is { } h ? Math.Max(1, h) : _options.Fullscreen ? 0 : WindowOptions.DefaultHeight;
        if (!_options.Fullscreen && (width < WindowOptions.MinWidth || height < WindowOptions.MinHeight))
        {
            int atLeastWidth = Math.Max(width, WindowOptions.MinWidth), atLeastHeight = Math.Max(height, WindowOptions.MinHeight);
            Log.Notice($"a window is at least {WindowOptions.MinWidth}x{WindowOptions.MinHeight}; opening it at {atLeastWidth}x{atLeastHeight}");
            (width, height) = (atLeastWidth, atLeastHeight);
        }
        Init(flags, width, height);

        if (_options.Fullscreen && !FillsMonitor())
        {
            // The monitor has no mode of that size, and the window library would draw the picture
            // in a corner of the screen: take the monitor's own size instead.
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            Log.Notice($"the screen has no {width}x{height} mode; fullscreen at its own " +
                       $"{Raylib_cs.Raylib.GetMonitorWidth(monitor)}x{Raylib_cs.Raylib.GetMonitorHeight(monitor)}");
            Raylib_cs.Raylib.CloseWindow();
            Init(flags, 0, 0);
        }
    }

    private void Init(ConfigFlags flags, int width, int height)
    {
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new WindowUnavailableException("the window library could not open a window (no display, or no OpenGL 3.3 driver)");
    }

    private static bool FillsMonitor()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        return Raylib_cs.Raylib.GetScreenWidth() == Raylib_cs.Raylib.GetMonitorWidth(monitor) &&
               Raylib_cs.Raylib.GetScreenHeight() == Raylib_cs.Raylib.GetMonitorHeight(monitor);
    }

    public bool IsHeadless => false;
    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();
    public IAudioDevice Audio { get; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    public void CaptureNextFrame(string path) => _screenshotPath = path;

    /// <summary>Set when the last capture could not be written.</summary>
    public string? CaptureError { get; private set; }

    /// <summary>Makes the next drawn frame count the pixels its solid surfaces shade (that frame shows the count, not the scene).</summary>
    public void CountShadingNextFrame() => _renderer.CountShadingNextFrame();

    /// <summary>The last count asked for by <see cref="CountShadingNextFrame"/>.</summary>
    public ShadingCount? LastShadingCount => _renderer.LastShadingCount;

    public float BeginFrame(InputState state, int targetFrameRate)
    {
        int rate = _options.Uncapped || targetFrameRate <= 0 ? 0 : targetFrameRate;
        if (rate != _appliedFrameRate)
        {
            Raylib_cs.Raylib.SetTargetFPS(rate);
            _appliedFrameRate = rate;
        }

        ReadDevices(state);

        double now = _clock.Elapsed.TotalSeconds;
        float elapsed = _lastFrame < 0 ? 1f / 60f : (float)(now - _lastFrame);
        _lastFrame = now;
        return elapsed;
    }

    private void ReadDevices(InputState state)
    {
        var keys = KeyMap.ToRaylib;
        for (int i = 1; i < keys.Length; i++)
            state.Keys[i] = keys[i] != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(keys[i]);
        // The window library queues every press, so a key that is up again by now still counts.
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(code);
            if (key != Key.None) state.KeyPresses[(int)key]++;
        }

        state.WindowFocused = Raylib_cs.Raylib.IsWindowFocused();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        state.MousePosition = mouse;
        ReadMouseButtons(state);
        state.MouseScroll = Raylib_cs.Raylib.GetMouseWheelMoveV();

        ReadTouches(state, mouse);
    }

    private void ReadMouseButtons(InputState state)
    {
        ReadOnlySpan<int> presses = default, releases = default;
        _rawButtons?.Drain(out presses, out releases);
        bool pointerHere = state.WindowFocused && Raylib_cs.Raylib.IsCursorOnScreen();
        foreach (var (raylib, ours, x) in Buttons)
        {
            bool before = state.MouseButtons[(int)ours];
            bool now = Raylib_cs.Raylib.IsMouseButtonDown(raylib);
            state.MouseButtons[(int)ours] = now;
            // The window library shows a button up before and after a click that came and went
            // between two frames; the raw counts still have both edges.
            if (before || now || !pointerHere || presses.IsEmpty) continue;
            int clicks = Math.Min(presses[x], releases[x]);
            state.MousePresses[(int)ours] += clicks;
            state.MouseReleases[(int)ours] += clicks;
        }
    }

    private void ReadTouches(InputState state, Vector2 mouse)
    {
        int count = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), InputState.MaxTouches);
        // On the desktop the window library reports a held left button as a touch at the mouse;
        // the game reads the mouse already, so that one is not a finger.
        if (count == 1 && state.MouseButtons[(int)Input.MouseButton.Left] &&
            Vector2.DistanceSquared(Raylib_cs.Raylib.GetTouchPosition(0), mouse) < 1f)
            count = 0;

        int previousCount = _touchCount;
        state.TouchCount = 0;
        for (int i = 0; i < count; i++)
        {
            int id = Raylib_cs.Raylib.GetTouchPointId(i);
            var pos = Raylib_cs.Raylib.GetTouchPosition(i);
            int before = IndexOfTouch(id, previousCount);
            TouchPoint touch = before < 0
                ? new TouchPoint(id, pos, Vector2.Zero, TouchPhase.Began)
                : new TouchPoint(id, pos, pos - _touchPositions[before],
                    pos == _touchPositions[before] ? TouchPhase.Stationary : TouchPhase.Moved);
            state.AddTouch(touch);
        }
        // Fingers lifted since the last frame are reported once as ended.
        for (int j = 0; j < previousCount; j++)
        {
            bool still = false;
            for (int i = 0; i < state.TouchCount; i++)
                if (state.Touches[i].Id == _touchIds[j]) { still = true; break; }
            if (!still) state.AddTouch(new TouchPoint(_touchIds[j], _touchPositions[j], Vector2.Zero, TouchPhase.Ended));
        }

        _touchCount = 0;
        for (int i = 0; i < state.TouchCount; i++)
        {
            var t = state.Touches[i];
            if (t.Phase == TouchPhase.Ended) continue;
            _touchIds[_touchCount] = t.Id;
            _touchPositions[_touchCount] = t.Position;
            _touchCount++;
        }
    }

    private int IndexOfTouch(int id, int count)
    {
        for (int i = 0; i < count; i++)
            if (_touchIds[i] == id) return i;
        return -1;
    }

    public void Present(GameHost host)
    {
        Raylib_cs.Raylib.BeginDrawing();
        _renderer.Draw(ScreenWidth, ScreenHeight);
        UI.RaylibScreenLayer.Draw(host);
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            Capture(path);
        }
        Raylib_cs.Raylib.EndDrawing();
        FramesDrawn++;
    }

    private void Capture(string path)
    {
        CaptureError = null;
        try
        {
            // The window library only says whether it wrote; opening the file first gives the system's reason.
            using (File.Create(path)) { }
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            bool ok = Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            if (!ok) CaptureError = $"could not write the screenshot '{path}'";
        }
        catch (Exception ex)
        {
            // A picture never costs the game its ending.
            CaptureError = $"could not write the screenshot '{path}': {ex.Message}";
        }
        if (CaptureError is not null) Log.Error(CaptureError);
    }

    public void OpenUrl(Uri url)
    {
        try
        {
            using var process = Process.Start(OpenerFor(url));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open '{url}' in a browser: {ex.Message}");
        }
    }

    /// <summary>
    /// The system's opener with the address as its one argument, never through a shell: xdg-open
    /// on Linux and the BSDs, open on macOS, the URL protocol handler of rundll32 on Windows.
    /// </summary>
    public static ProcessStartInfo OpenerFor(Uri url)
    {
        string opener = OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) start.ArgumentList.Add("url.dll,FileProtocolHandler");
        start.ArgumentList.Add(url.AbsoluteUri);
        return start;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Dispose();
        _rawButtons?.Dispose();
        // A window another program destroyed is not touched again: releasing GPU copies and the
        // window on a context whose drawable is gone can corrupt the driver's heap, and the process
        // is ending anyway.
        if (DisplayLink.WindowGone) return;
        _renderer.Dispose();
        UI.RaylibScreenLayer.ForgetWindow();
        Raylib_cs.Raylib.CloseWindow();
    }
}
