using System.Numerics;
using System.Runtime.InteropServices;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;
using Laneshift.Game.Tests;
using Xunit.Abstractions;

namespace Laneshift.Window.Tests;

/// <summary>
/// A player's way through the built game, end to end: the executable in a window of its own on a
/// fresh data folder, driven by real X events at the places a headless host of the same size lays
/// the buttons out, watched through the window's pixels and the run's log file, and judged by its
/// exit status and the store it leaves. The last frame of each run is kept where
/// LANESHIFT_SCREENSHOTS says.
/// </summary>
public sealed class PlayerFlowWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const int SigTerm = 15;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ScreenLimit = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan ExitLimit = TimeSpan.FromSeconds(5);

    private readonly ITestOutputHelper _output;
    private readonly string _folder = Directory.CreateTempSubdirectory("laneshift-flow-").FullName;

    public PlayerFlowWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");
    private string Shot => Path.Combine(_folder, "last-frame.png");

    [WindowTheory]
    [InlineData("Left")]
    [InlineData("Tab")]
    [InlineData("click")]
    public void QuitButton_of_the_title_closes_the_game_with_status_0_and_the_music_switch_saved(string how)
    {
        Display.Require();
        var title = TitleLayout();
        using var game = StartGame();
        using var input = new XServerInput();
        using var window = GameWindow.Find(game, StartLimit);
        WaitFor(game, "the title's green PLAY button", () => window.Near(Face(title.Play), HudArt.Green), StartLimit);

        Click(input, window, title.Music.Center);
        WaitFor(game, "the music switch in its grey off look", () => window.Near(Face(title.Music), HudArt.Grey));

        PressKey(input, "Escape");
        WaitFor(game, "the exit popup's red QUIT button", () => window.Near(Face(title.Quit), HudArt.Red));
        if (how == "click")
        {
            Click(input, window, title.Quit.Center);
        }
        else
        {
            PressKey(input, how);
            WaitFor(game, "the focus ring on QUIT", () => window.Count(RingAbove(title.Quit), IsWhite) > 0);
            PressKey(input, "Return");
        }

        int status = game.WaitForExit(ExitLimit);
        _output.WriteLine(game.Errors);
        Assert.Equal(0, status);
        AssertNoErrorLines(game);
        using (var store = OpenStore())
            Assert.Equal(1, store.GetInt(StoredKeys.BgSound, -1));

        // The last picture is the title under the exit popup, the music switch off.
        var png = PngImage.Read(Keep($"quit-{how}"));
        var (qx, qy) = Face(title.Quit);
        Assert.True(PngImage.Near(png[qx, qy], HudArt.Red, 50), $"QUIT shows {png[qx, qy]}");
        // Behind the popup's dimming, the music switch shows its off look: grey, not the blue of MUSIC ON.
        var (mx, my) = Face(title.Music);
        Assert.True(png[mx, my].B < png[mx, my].R + 60, $"the music switch shows {png[mx, my]}");
    }

    [WindowFact]
    public void A_first_time_player_goes_through_the_garage_to_the_city_run_with_the_mouse()
    {
        Display.Require();
        var title = TitleLayout();
        var garage = GarageLayout();
        var speed = SpeedLayout();
        using var game = StartGame();
        using var input = new XServerInput();
        using var window = GameWindow.Find(game, StartLimit);
        WaitFor(game, "the title's green PLAY button", () => window.Near(Face(title.Play), HudArt.Green), StartLimit);

        Click(input, window, title.Play.Center);
        WaitFor(game, "the garage with its 1000 welcome coins and the green DRIVE button",
            () => game.LogShows(l => l.Contains("coins 1000")) && window.Near(Face(garage.Drive), HudArt.Green));
        WaitFor(game, "the coin total drawn in the garage's coin panel", () => window.Count(garage.Coins, p => PngImage.Near(p, HudArt.Gold, 50)) > 40);

        Click(input, window, garage.Drive.Center);
        bool HudShown() => window.Count(speed.Caption, p => PngImage.Near(p, HudArt.Accent, 50)) > 40 && window.Count(speed.Reading, IsWhite) > 60;
        WaitFor(game, "the run's speed reading under its orange SPEED caption", HudShown);

        // The player drives: the digits of the reading change as the car gathers pace (its white text, not the scenery behind the panel).
        var standing = Digits(window, speed.Reading);
        input.Key("w", true);
        try
        {
            // With the HUD in plain view: the first run's intro, due five seconds in, covers it.
            WaitFor(game, "the speed reading to change under the gas", () => Changed(Digits(window, speed.Reading), standing) > 50 && HudShown());
            Thread.Sleep(500);
        }
        finally { input.Key("w", false); }

        game.Signal(SigTerm);
        int status = game.WaitForExit(ExitLimit);
        _output.WriteLine(game.Errors);
        Assert.Equal(0, status);
        AssertNoErrorLines(game);
        using (var store = OpenStore())
            Assert.Equal(1000, store.GetInt(PlayerprefbsKeys.Getkey(PlayerprefbsKeys.Key.COIN), -1));

        var png = PngImage.Read(Keep("first-drive"));
        int text = 0;
        for (int y = (int)speed.Reading.Y; y < (int)speed.Reading.Bottom; y++)
            for (int x = (int)speed.Reading.X; x < (int)speed.Reading.Right; x++)
                if (IsWhite(png[x, y])) text++;
        Assert.True(text > 60, $"the speed reading shows {text} white pixels");
    }

    // ---------- where the screens put their buttons, from a headless host of the window's size ----------

    private readonly record struct Title(ScreenRect Play, ScreenRect Music, ScreenRect Quit);

    private readonly record struct Garage(ScreenRect Drive, ScreenRect Coins);

    private readonly record struct Speedometer(ScreenRect Caption, ScreenRect Reading);

    private static Title TitleLayout()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        AssertWindowSize(game);
        var play = UiQuery.ScreenRectOf(UiQuery.Require("PlayButton"));
        var music = UiQuery.ScreenRectOf(UiQuery.Require("MusicOnButton"));
        game.Input.Tap(Key.Escape);
        game.Host.StepFrames(2);
        return new Title(play, music, UiQuery.ScreenRectOf(UiQuery.Require("QuitButton")));
    }

    private static Garage GarageLayout()
    {
        using var game = new GameFixture(SceneIndex.Garage, firstRun: true);
        AssertWindowSize(game);
        var coins = UiQuery.Require("Coins");
        Assert.Equal("1000", coins.GetComponent<Label>()!.Text);
        return new Garage(UiQuery.ScreenRectOf(UiQuery.Require("DriveButton")), UiQuery.ScreenRectOf(coins));
    }

    private static Speedometer SpeedLayout()
    {
        using var game = new GameFixture(SceneIndex.CityDriving, firstRun: true);
        AssertWindowSize(game);
        return new Speedometer(UiQuery.ScreenRectOf(UiQuery.Require("SpeedCaption")), UiQuery.ScreenRectOf(UiQuery.Require("Speed")));
    }

    private static void AssertWindowSize(GameFixture game) =>
        Assert.Equal((Width, Height), (game.Host.Platform.ScreenWidth, game.Host.Platform.ScreenHeight));

    /// <summary>A point on a button's face, clear of its caption.</summary>
    private static (int X, int Y) Face(ScreenRect r) => ((int)(r.X + r.Width * 0.1f), (int)r.Center.Y);

    /// <summary>The strip above the middle of a button, where its focus ring runs.</summary>
    private static ScreenRect RingAbove(ScreenRect r) => new((int)r.Center.X, (int)r.Y - 14, 1, 14);

    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 215 && p.G > 215 && p.B > 215;

    /// <summary>Which pixels of a label's rectangle its white text covers.</summary>
    private static bool[] Digits(GameWindow window, ScreenRect label) => Array.ConvertAll(window.Capture(label), p => IsWhite(p));

    /// <summary>How many pixels of two pictures of one label differ; a changed number changes hundreds, an edge blended anew a few.</summary>
    private static int Changed(bool[] now, bool[] before)
    {
        int changed = 0;
        for (int i = 0; i < now.Length; i++)
            if (now[i] != before[i]) changed++;
        return changed;
    }

    // ---------- the game process and the player's hands ----------

    private GameProcess StartGame() =>
        GameProcess.Start(Data, null, "--seed", "1", "--width", Width.ToString(), "--height", Height.ToString(), "--screenshot", Shot);

    private static void Click(XServerInput input, GameWindow window, Vector2 at)
    {
        var (x, y) = window.ToRoot((int)at.X, (int)at.Y);
        input.MoveTo(x, y);
        Thread.Sleep(200);
        input.Button(1, down: true);
        Thread.Sleep(100);
        input.Button(1, down: false);
    }

    private static void PressKey(XServerInput input, string keysym)
    {
        input.Key(keysym, down: true);
        Thread.Sleep(100);
        input.Key(keysym, down: false);
    }

    /// <summary>Waits until the game shows something; if it does not, ends the game so that its last frame is kept to look at.</summary>
    private void WaitFor(GameProcess game, string what, Func<bool> shown, TimeSpan? limit = null)
    {
        bool seen = GameProcess.WaitUntil(() => game.HasExited || shown(), limit ?? ScreenLimit);
        Assert.False(game.HasExited, $"the game ended while waiting for {what}\n{game.Errors}");
        if (seen) return;
        game.Signal(SigTerm);
        game.WaitForExit(ExitLimit);
        if (File.Exists(Shot)) Keep("failed-" + what.Replace(' ', '-'));
        Assert.Fail($"waited {(limit ?? ScreenLimit).TotalSeconds} s for {what} in vain\n{game.Errors}");
    }

    private void AssertNoErrorLines(GameProcess game)
    {
        foreach (var line in game.Errors.Split('\n'))
            Assert.False(line.Contains("error", StringComparison.OrdinalIgnoreCase) || line.Contains("exception", StringComparison.OrdinalIgnoreCase),
                $"the terminal shows: {line}");
        foreach (var line in game.LogLines)
            Assert.False(line.Contains(" error: ", StringComparison.Ordinal), $"the log file shows: {line}");
    }

    /// <summary>The store the game left, opened the way the next start would; its own messages must be none.</summary>
    private PreferenceStore OpenStore()
    {
        var log = new LogCapture();
        var previous = Log.Sink;
        Log.Sink = log;
        try
        {
            var store = PreferenceStore.Open(Path.Combine(Data, "prefs.db"));
            Assert.Empty(log.Entries);
            return store;
        }
        finally { Log.Sink = previous; }
    }

    private string Keep(string name)
    {
        Assert.True(File.Exists(Shot), "the game saved no last frame");
        return Screenshots.Keep(_output, Shot, name);
    }

    /// <summary>The game's window on the X server, found by the process that owns it, and its pixels as the screen shows them.</summary>
    private sealed class GameWindow : IDisposable
    {
        private const string Xlib = "libX11.so.6";
        private const int ZPixmap = 2;
        private const nint Cardinal = 6;

        private readonly nint _display;
        private readonly nint _window;

        private GameWindow(nint display, nint window)
        {
            _display = display;
            _window = window;
        }

        public static GameWindow Find(GameProcess game, TimeSpan limit)
        {
            nint display = XOpenDisplay(null);
            Assert.True(display != 0, "cannot open the display to watch the game");
            nint window = 0;
            bool found = GameProcess.WaitUntil(() => game.HasExited || (window = WindowOf(display, game.Id)) != 0, limit);
            if (!found || window == 0)
            {
                XCloseDisplay(display);
                Assert.Fail($"the game opened no window within {limit.TotalSeconds} s\n{game.Errors}");
            }
            XGetGeometry(display, window, out _, out _, out _, out uint width, out uint height, out _, out _);
            Assert.Equal(((uint)Width, (uint)Height), (width, height));
            return new GameWindow(display, window);
        }

        private static nint WindowOf(nint display, int pid)
        {
            nint pidAtom = XInternAtom(display, "_NET_WM_PID", true);
            if (pidAtom == 0) return 0;
            XQueryTree(display, XDefaultRootWindow(display), out _, out _, out nint children, out uint count);
            nint found = 0;
            for (int i = 0; i < count && found == 0; i++)
            {
                nint child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(display, child, pidAtom, 0, 1, false, Cardinal, out _, out _, out nuint items, out _, out nint value) != 0) continue;
                if (items == 1 && Marshal.ReadInt64(value) == pid) found = child;
                if (value != 0) XFree(value);
            }
            if (children != 0) XFree(children);
            return found;
        }

        /// <summary>A point of the window in root window pixels.</summary>
        public (int X, int Y) ToRoot(int x, int y)
        {
            XTranslateCoordinates(_display, _window, XDefaultRootWindow(_display), x, y, out int rx, out int ry, out _);
            return (rx, ry);
        }

        public bool Near((int X, int Y) at, Vector4 colour, int tolerance = 50) => PngImage.Near(Pixel(at.X, at.Y), colour, tolerance);

        public (byte R, byte G, byte B) Pixel(int x, int y) => Capture(new ScreenRect(x, y, 1, 1))[0];

        public int Count(ScreenRect r, Func<(byte R, byte G, byte B), bool> match)
        {
            int n = 0;
            foreach (var p in Capture(r)) if (match(p)) n++;
            return n;
        }

        /// <summary>The pixels of a rectangle of the window, row by row.</summary>
        public (byte R, byte G, byte B)[] Capture(ScreenRect r)
        {
            // Read from the root window: it is always viewable (the game's window is not before it is mapped) and shows what is on the screen.
            int w = (int)r.Width, h = (int)r.Height;
            var (x0, y0) = ToRoot((int)r.X, (int)r.Y);
            nint image = XGetImage(_display, XDefaultRootWindow(_display), x0, y0, (uint)w, (uint)h, ~(nuint)0, ZPixmap);
            Assert.True(image != 0, $"could not read the window's pixels at {r}");
            try
            {
                var pixels = new (byte, byte, byte)[w * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        nuint p = XGetPixel(image, x, y);
                        pixels[y * w + x] = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
                    }
                return pixels;
            }
            finally { XDestroyImage(image); }
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport(Xlib)]
        private static extern nint XOpenDisplay(string? name);

        [DllImport(Xlib)]
        private static extern int XCloseDisplay(nint display);

        [DllImport(Xlib)]
        private static extern nint XDefaultRootWindow(nint display);

        [DllImport(Xlib)]
        private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);

        [DllImport(Xlib)]
        private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

        [DllImport(Xlib)]
        private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete,
            nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint value);

        [DllImport(Xlib)]
        private static extern int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y,
            out uint width, out uint height, out uint border, out uint depth);

        [DllImport(Xlib)]
        private static extern bool XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

        [DllImport(Xlib)]
        private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planes, int format);

        [DllImport(Xlib)]
        private static extern nuint XGetPixel(nint image, int x, int y);

        [DllImport(Xlib)]
        private static extern int XDestroyImage(nint image);

        [DllImport(Xlib)]
        private static extern int XFree(nint data);
    }
}
