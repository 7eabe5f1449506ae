using System.Numerics;

namespace Laneshift.Engine.Input;

/// <summary>
/// A keyboard, mouse and touch screen driven by code, for the headless host. Changes take
/// effect at the start of the next frame, as a real device's events would.
/// </summary>
public sealed class SimulatedInput
{
    private readonly InputState _pending = new();
    private readonly List<Action<InputState>> _afterNextFrame = new();
    private int _nextTouchId = 1;

    public void Press(Key key) => _pending.Keys[(int)key] = true;
    public void Release(Key key) => _pending.Keys[(int)key] = false;

    /// <summary>Presses a key for exactly one frame.</summary>
    public void Tap(Key key)
    {
        Press(key);
        _afterNextFrame.Add(s => s.Keys[(int)key] = false);
    }

    /// <summary>Presses and releases a key between two frames: the next frame sees the press, and the key up again.</summary>
    public void TapWithinFrame(Key key)
    {
        _pending.KeyPresses[(int)key]++;
        _pending.KeyReleases[(int)key]++;
    }

    /// <summary>Another window takes the keyboard focus (false) or the game's window gets it back (true), from the next frame on.</summary>
    public void SetWindowFocused(bool focused) => _pending.WindowFocused = focused;

    public void MoveMouse(float x, float y) => _pending.MousePosition = new Vector2(x, y);
    public void MouseDown(MouseButton button = MouseButton.Left) => _pending.MouseButtons[(int)button] = true;
    public void MouseUp(MouseButton button = MouseButton.Left) => _pending.MouseButtons[(int)button] = false;
    public void Scroll(float dy) => _pending.MouseScroll = new Vector2(0, dy);

    /// <summary>Moves the mouse to a screen point and clicks: down on the next frame, up on the one after.</summary>
    public void Click(float x, float y, MouseButton button = MouseButton.Left)
    {
        MoveMouse(x, y);
        MouseDown(button);
        _afterNextFrame.Add(s => s.MouseButtons[(int)button] = false);
    }

    /// <summary>Moves the mouse to a screen point and clicks between two frames: the next frame sees the press and the release.</summary>
    public void ClickWithinFrame(float x, float y, MouseButton button = MouseButton.Left)
    {
        MoveMouse(x, y);
        _pending.MousePresses[(int)button]++;
        _pending.MouseReleases[(int)button]++;
    }

    /// <summary>Puts a finger down; returns its id.</summary>
    public int TouchBegin(float x, float y)
    {
        int id = _nextTouchId++;
        _pending.AddTouch(new TouchPoint(id, new Vector2(x, y), Vector2.Zero, TouchPhase.Began));
        return id;
    }

    public void TouchMove(int id, float x, float y)
    {
        for (int i = 0; i < _pending.TouchCount; i++)
        {
            var t = _pending.Touches[i];
            if (t.Id != id) continue;
            var p = new Vector2(x, y);
            _pending.Touches[i] = t with { Position = p, Delta = p - t.Position, Phase = TouchPhase.Moved };
        }
    }

    public void TouchEnd(int id)
    {
        for (int i = 0; i < _pending.TouchCount; i++)
            if (_pending.Touches[i].Id == id)
                _pending.Touches[i] = _pending.Touches[i] with { Phase = TouchPhase.Ended, Delta = Vector2.Zero };
    }

    /// <summary>Writes the simulated devices into the frame's state.</summary>
    internal void Fill(InputState state)
    {
        _pending.CopyTo(state);
        _pending.CopyCountsTo(state);
        _pending.ClearCounts();
        foreach (var a in _afterNextFrame) a(_pending);
        _afterNextFrame.Clear();
        // Settle touches: began/moved become stationary, ended ones go away.
        int w = 0;
        for (int i = 0; i < _pending.TouchCount; i++)
        {
            var t = _pending.Touches[i];
            if (t.Phase == TouchPhase.Ended) continue;
            _pending.Touches[w++] = t with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
        }
        _pending.TouchCount = w;
        _pending.MouseScroll = Vector2.Zero;
    }
}
