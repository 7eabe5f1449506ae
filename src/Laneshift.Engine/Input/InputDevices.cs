using System.Numerics;

namespace Laneshift.Engine.Input;

/// <summary>Keyboard keys the game can read.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    Pause,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on a touch screen, in screen pixels (origin top left, y down).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>The state of every device at one frame.</summary>
public sealed class InputState
{
    /// <summary>How many touches one frame keeps; a backend samples at most this many.</summary>
    public const int MaxTouches = 10;

    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public readonly TouchPoint[] Touches = new TouchPoint[MaxTouches];
    public int TouchCount;

    /// <summary>Whether the game's window has the keyboard focus (a headless host's window always has, unless a test takes it).</summary>
    public bool WindowFocused = true;

    /// <summary>
    /// Presses and releases since the last frame, as the platform counted them. The state above
    /// alone cannot show a key or button that went down and up again between two frames.
    /// </summary>
    public readonly int[] KeyPresses = new int[(int)Key.Count];
    public readonly int[] KeyReleases = new int[(int)Key.Count];
    public readonly int[] MousePresses = new int[3];
    public readonly int[] MouseReleases = new int[3];

    /// <summary>Copies the devices' state; the counts belong to one frame and are not copied.</summary>
    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
        other.MouseScroll = MouseScroll;
        Array.Copy(Touches, other.Touches, Touches.Length);
        other.TouchCount = TouchCount;
        other.WindowFocused = WindowFocused;
    }

    internal void CopyCountsTo(InputState other)
    {
        Array.Copy(KeyPresses, other.KeyPresses, KeyPresses.Length);
        Array.Copy(KeyReleases, other.KeyReleases, KeyReleases.Length);
        Array.Copy(MousePresses, other.MousePresses, MousePresses.Length);
        Array.Copy(MouseReleases, other.MouseReleases, MouseReleases.Length);
    }

    internal void ClearCounts()
    {
        Array.Clear(KeyPresses);
        Array.Clear(KeyReleases);
        Array.Clear(MousePresses);
        Array.Clear(MouseReleases);
    }

    public void AddTouch(TouchPoint touch)
    {
        if (TouchCount < MaxTouches) Touches[TouchCount++] = touch;
    }
}

/// <summary>
/// Direct device queries for this frame: keys, mouse and touches, with what changed since the last
/// frame. Screen positions are pixels from the top-left corner. Filled once per frame by the platform.
/// </summary>
public sealed class InputDevices
{
    private InputState _current = new();
    private InputState _previous = new();

    public static InputDevices Current => Hosting.HostState.Current.Devices;

    private bool _sampledOnce;

    internal InputState State => _current;

    /// <summary>
    /// Ends sampling: the counts agree with the change of state (a platform that counts nothing
    /// still gets the edges its state shows), and on the very first frame the mouse has not
    /// moved, whatever its position.
    /// </summary>
    internal void EndSample()
    {
        Reconcile(_current.Keys, _previous.Keys, _current.KeyPresses, _current.KeyReleases);
        Reconcile(_current.MouseButtons, _previous.MouseButtons, _current.MousePresses, _current.MouseReleases);
        NoteMenuKeys();
        if (_sampledOnce) return;
        _sampledOnce = true;
        _previous.MousePosition = _current.MousePosition;
    }

    private static void Reconcile(bool[] now, bool[] before, int[] presses, int[] releases)
    {
        for (int i = 0; i < now.Length; i++)
        {
            // Presses minus releases is the change of state; the lower count is raised to fit.
            int change = (now[i] ? 1 : 0) - (before[i] ? 1 : 0);
            int surplus = presses[i] - releases[i];
            if (surplus < change) presses[i] = releases[i] + change;
            else if (surplus > change) releases[i] = presses[i] - change;
        }
    }

    /// <summary>
    /// Set by the UI after its events each frame: a screen or popup with keyboard focus is up, so the
    /// keys that move and press the focus are the menu's. A menu key pressed meanwhile stays the
    /// menu's until it is let go, so Space on a popup's RESUME does not also brake the car after it.
    /// </summary>
    public bool MenuHasFocus { get; internal set; }
    private readonly bool[] _menuHeld = new bool[(int)Key.Count];

    private static readonly Key[] MenuKeys =
        { Key.Enter, Key.Space, Key.Tab, Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow };

    private void NoteMenuKeys()
    {
        foreach (var key in MenuKeys)
        {
            int i = (int)key;
            if (_current.KeyPresses[i] > 0 && MenuHasFocus) _menuHeld[i] = true;
            else if (!_current.Keys[i] && _current.KeyPresses[i] == 0) _menuHeld[i] = false;
        }
    }

    private bool _backKeyTaken;

    /// <summary>
    /// The back key (Escape) went down this frame and no popup took it: the UI presses the topmost
    /// popup's cancel button with it instead (see <c>UiFocusScope.CancelButton</c>), so a screen's
    /// own back key (the exit popup) only comes when no such popup is up.
    /// </summary>
    public bool BackKeyPressed => WasPressed(Key.Escape) && !_backKeyTaken;

    /// <summary>Set by the UI for the rest of the frame: this frame's back key is the UI's.</summary>
    internal void TakeBackKey() => _backKeyTaken = true;

    /// <summary>Whether the game's window has the keyboard focus at this frame's sample.</summary>
    public bool WindowFocused => _current.WindowFocused;

    /// <summary>What an input action's key control reads: down this frame, unless the key is the menu's.</summary>
    public bool ActionSeesDown(Key key) => WasDownThisFrame(key) && !_menuHeld[(int)key];

    /// <summary>Starts a frame: the last state becomes the previous one and the platform fills the new one.</summary>
    internal InputState BeginFrame()
    {
        if (_releaseKeyboard)
        {
            KeyboardOwner = null;
            _releaseKeyboard = false;
        }
        _backKeyTaken = false;
        (_previous, _current) = (_current, _previous);
        _previous.CopyTo(_current);
        _current.ClearCounts();
        _current.MouseScroll = Vector2.Zero;
        return _current;
    }

    /// <summary>
    /// A modal owner of the keyboard (a full-screen card): while one is set, the key queries answer as
    /// if no key were down, so neither the game nor the menus under it react; the owner reads its keys
    /// with <see cref="OwnerPressed"/>.
    /// </summary>
    public object? KeyboardOwner { get; private set; }
    private bool _releaseKeyboard;

    public void TakeKeyboard(object owner)
    {
        KeyboardOwner = owner;
        _releaseKeyboard = false;
    }

    /// <summary>Gives the keyboard back from the next frame on, so the key that closed the owner reaches nobody else.</summary>
    public void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(KeyboardOwner, owner)) _releaseKeyboard = true;
    }

    /// <summary>A key press this frame, as the keyboard's owner sees it.</summary>
    public bool OwnerPressed(object owner, Key key) =>
        ReferenceEquals(KeyboardOwner, owner) && _current.KeyPresses[(int)key] > 0;

    /// <summary>Held at the time of the frame's sample.</summary>
    public bool IsDown(Key key) => KeyboardOwner is null && _current.Keys[(int)key];

    /// <summary>Went down since the last frame, even if it is already up again.</summary>
    public bool WasPressed(Key key) => KeyboardOwner is null && _current.KeyPresses[(int)key] > 0;

    /// <summary>Went up since the last frame, even if it is already down again.</summary>
    public bool WasReleased(Key key) => KeyboardOwner is null && _current.KeyReleases[(int)key] > 0;

    /// <summary>Held now, or pressed at some moment since the last frame: what a control reads, so a quick tap counts.</summary>
    public bool WasDownThisFrame(Key key) => IsDown(key) || WasPressed(key);
    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in _current.Keys) if (k) return true;
            return false;
        }
    }

    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MousePosition - _previous.MousePosition;
    public Vector2 MouseScroll => _current.MouseScroll;
    public bool IsDown(MouseButton button) => _current.MouseButtons[(int)button];
    public bool WasPressed(MouseButton button) => _current.MousePresses[(int)button] > 0;
    public bool WasReleased(MouseButton button) => _current.MouseReleases[(int)button] > 0;
    public bool WasDownThisFrame(MouseButton button) => IsDown(button) || WasPressed(button);

    public int TouchCount => _current.TouchCount;
    public TouchPoint GetTouch(int index) =>
        index >= 0 && index < _current.TouchCount ? _current.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
}
