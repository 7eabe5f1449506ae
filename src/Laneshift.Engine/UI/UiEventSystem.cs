using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// The pointer side of the screen layer. Each frame (after the tweens) it hit-tests the left mouse
/// button and every touch against the live canvases, topmost element first (the last drawn is on
/// top): a press goes to the nearest enabled button at or above the element hit, and a release over
/// the same button clicks it. A hit element without a button swallows the press, so a popup panel
/// shields the buttons under it. The keyboard side: in the topmost live <see cref="UiFocusScope"/>
/// one button has the focus; the arrow keys move it to the nearest button that way, Tab and
/// Shift+Tab to the next and previous one, Enter or Space click it, and Escape presses the scope's
/// cancel button. Runs on unscaled time: it works while the game is paused.
/// <para>
/// One press, one action: a press that the player made on what was up before the topmost scope
/// changed (a popup opened or closed, a scene loaded) goes nowhere, and so does a repeat of the
/// press that changed it within <see cref="DoubleClickMs"/> (the second half of a double-click:
/// a pointer press within <see cref="DoubleClickPixels"/> of it; a hammered Enter: Enter or Space
/// after Enter or Space), each such repeat keeping the quiet going. A button that is not shown (off
/// the window, under another widget, or not faded in) can be neither pressed nor focused.
/// </para>
/// </summary>
public sealed class UiEventSystem : EngineSystem
{
    private const int MaxPointers = 10;

    /// <summary>Presses closer together than this, in real milliseconds, are one action (a desktop's double-click time).</summary>
    public const double DoubleClickMs = 500;

    /// <summary>How far apart, in pixels, two pointer presses may be and still make a double-click.</summary>
    public const float DoubleClickPixels = 24f;

    /// <summary>A button drawn at less than this share of its strength (a group fading it in) is not shown yet.</summary>
    private const float ShownAlpha = 0.95f;

    private readonly List<Canvas> _canvases = new();
    // Focus scopes enabled anywhere: while there is none, the keyboard side need not walk the layer.
    private readonly List<UiFocusScope> _enabledScopes = new();
    private readonly List<UiElement> _drawList = new(256);
    private readonly List<UiElement> _hits = new(16);
    private readonly List<UiFocusScope> _scopes = new(16);
    private readonly List<UiButton> _buttons = new(64);
    private readonly List<UiFocusScope?> _buttonScopes = new(64);
    // Parallel to the draw list: the button each element belongs to and that button's scope.
    private readonly List<UiButton?> _drawOwners = new(256);
    private readonly List<UiFocusScope?> _drawScopes = new(256);
    private UiButton? _focused;
    private long _builtFrame = -1;

    /// <summary>What a press was, for telling a repeat: only pointer and confirm presses press buttons.</summary>
    private enum PressKind { None, Pointer, Confirm, OtherKey }

    // What the player last saw on top, the last press and the quiet after a change.
    private UiFocusScope? _shownTop;
    private bool _sceneChanged = true;
    private double _lastPressMs = double.NegativeInfinity;
    private PressKind _lastPress;
    private Vector2 _lastPressPoint;
    private Vector2 _quietPoint;
    private double _quietUntilMs = double.NegativeInfinity;
    private PressKind _quietKind;
    private bool _stale;

    private UiButton? _mouseButton;
    private UiButton? _hovered;
    private Vector2 _hoverPoint = new(float.NaN);
    private bool _hoverPending;
    private readonly int[] _touchIds = new int[MaxPointers];
    private readonly UiButton?[] _touchButtons = new UiButton?[MaxPointers];
    private int _touchCount;

    /// <summary>The running host's system, or null without a host.</summary>
    public static UiEventSystem? Current => Hosting.HostState.Current.UiEvents;

    protected internal override void OnAttached() => Host.State.UiEvents = this;

    protected internal override void OnShutdown()
    {
        if (Host.State.UiEvents == this) Host.State.UiEvents = null;
    }

    protected internal override void OnSceneUnloaded()
    {
        _mouseButton = null;
        _hovered = null;
        _touchCount = 0;
        _builtFrame = -1;
        _sceneChanged = true;
        SetFocus(null);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _builtFrame = -1;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _builtFrame = -1;
    }

    internal void AddScope(UiFocusScope scope)
    {
        if (!_enabledScopes.Contains(scope)) _enabledScopes.Add(scope);
    }

    internal void RemoveScope(UiFocusScope scope) => _enabledScopes.Remove(scope);

    /// <summary>Live canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>
    /// Every live element of every live canvas in drawing order (first drawn first), as of the last
    /// <see cref="RebuildDrawList"/>. The drawing layer brings it up to date (<see cref="UpdateDrawList"/>) before drawing.
    /// </summary>
    public IReadOnlyList<UiElement> DrawList => _drawList;

    /// <summary>
    /// Walks the canvases unless the UI events of this frame already did after their last click:
    /// the drawing layer then draws the layer they left, without walking it a second time.
    /// </summary>
    public void UpdateDrawList()
    {
        EnsureBuilt();
        if (_hoverPending) Hover(_hoverPoint);
    }

    /// <summary>Walks the canvases again: drawing order, group alpha and the groups' pointer settings.</summary>
    public void RebuildDrawList()
    {
        _drawList.Clear();
        _scopes.Clear();
        _buttons.Clear();
        _buttonScopes.Clear();
        _drawOwners.Clear();
        _drawScopes.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            Walk(canvas.Transform, 1f, blocks: true, interactable: true, scope: null, owner: null);
        }
        _builtFrame = Host?.Clock.FrameCount ?? -1;
    }

    private void Walk(Transform t, float alpha, bool blocks, bool interactable, UiFocusScope? scope, UiButton? owner)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.ComponentList;
        UiButton? own = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGroup g && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
            }
            else if (components[i] is UiFocusScope f && f.IsActiveAndEnabled)
            {
                scope = f;
                _scopes.Add(f);
            }
            else if (components[i] is UiButton b && b.IsActiveAndEnabled && own is null) own = b;
        }
        if (own is not null) owner = own;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case UiRect r:
                    r.EnsureLayout();
                    break;
                case UiElement e:
                    e.GroupAlpha = alpha;
                    e.GroupBlocks = blocks;
                    _drawList.Add(e);
                    _drawOwners.Add(owner);
                    _drawScopes.Add(scope);
                    break;
                case UiButton b:
                    b.RefreshGroupState(interactable);
                    _buttons.Add(b);
                    _buttonScopes.Add(scope);
                    break;
                case UiGrid g:
                    g.Arrange();
                    break;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, interactable, scope, owner);
        if (own is not null) own.DrawEnd = _drawList.Count;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) =>
            a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);
    }

    private void EnsureBuilt()
    {
        if (!BuiltThisFrame) RebuildDrawList();
    }

    /// <summary>Whether the layer was walked this frame and nothing has changed it since.</summary>
    private bool BuiltThisFrame => _builtFrame == (Host?.Clock.FrameCount ?? -2);

    /// <summary>
    /// Fills <paramref name="results"/> with every element under a screen point that the pointer can
    /// hit, topmost first. The list is cleared first.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UiElement> results)
    {
        results.Clear();
        EnsureBuilt();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (!e.RaycastTarget || !e.GroupBlocks || e.IsDestroyed || !e.IsActiveAndEnabled) continue;
            if (e.Rect.ScreenRect.Contains(screenPoint)) results.Add(e);
        }
    }

    /// <summary>The topmost element under a screen point, or null.</summary>
    public UiElement? TopElementAt(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Whether the pointer (the first touch when there is one, else the mouse) is over an element.</summary>
    public bool IsPointerOverUi()
    {
        var devices = InputDevices.Current;
        var point = devices.TouchCount > 0 ? devices.GetTouch(0).Position : devices.MousePosition;
        return IsPointerOverUi(point);
    }

    public bool IsPointerOverUi(Vector2 screenPoint) => TopElementAt(screenPoint) is not null;

    /// <summary>The button a press at this point goes to: the nearest enabled one at or above the topmost element hit.</summary>
    public UiButton? ButtonAt(Vector2 screenPoint)
    {
        var top = TopElementAt(screenPoint);
        if (top is null) return null;
        for (var t = top.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiButton b && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    private double NowMs => Host?.Clock.RealTimeMs ?? 0;

    /// <summary>
    /// Whether a press made now would act: the layer as it stands has been shown, and no press
    /// that changed it lies within <see cref="DoubleClickMs"/>. Walks the layer again to tell.
    /// </summary>
    public bool TakesPresses
    {
        get
        {
            if (_stale || _sceneChanged || NowMs < _quietUntilMs) return false;
            _builtFrame = -1;
            EnsureBuilt();
            return ReferenceEquals(_scopes.Count > 0 ? _scopes[^1] : null, _shownTop);
        }
    }

    private bool Takes(PressKind kind, Vector2 point = default) => !_stale && !IsRepeat(kind, point);

    /// <summary>A press of the kind (and, for the pointer, near the place) of the one that changed the layer, within the quiet.</summary>
    private bool IsRepeat(PressKind kind, Vector2 point) =>
        kind == _quietKind && NowMs < _quietUntilMs &&
        (kind != PressKind.Pointer || Vector2.DistanceSquared(point, _quietPoint) <= DoubleClickPixels * DoubleClickPixels);

    /// <summary>A press that goes nowhere; a repeat within a double-click's time of it goes nowhere too.</summary>
    private void Refuse(PressKind kind, Vector2 point = default)
    {
        if (kind != _quietKind) return;
        if (kind == PressKind.Pointer && NowMs >= _quietUntilMs) _quietPoint = point;
        _quietUntilMs = Math.Max(_quietUntilMs, NowMs + DoubleClickMs);
    }

    /// <summary>The layer changed after the last press: its repeats are quiet for a double-click's time.</summary>
    private void StartQuiet()
    {
        double until = _lastPressMs + DoubleClickMs;
        if (_quietKind == _lastPress) _quietUntilMs = Math.Max(_quietUntilMs, until);
        else
        {
            _quietKind = _lastPress;
            _quietUntilMs = until;
        }
        _quietPoint = _lastPressPoint;
    }

    /// <summary>Notes the kind and time of this frame's press, if there was one.</summary>
    private void NotePress(InputDevices devices)
    {
        var kind = PressKind.None;
        if (devices.WasPressed(MouseButton.Left))
        {
            kind = PressKind.Pointer;
            _lastPressPoint = devices.MousePosition;
        }
        else if (TouchBegan(devices, out var touch))
        {
            kind = PressKind.Pointer;
            _lastPressPoint = touch;
        }
        else if (devices.WasPressed(Key.Enter) || devices.WasPressed(Key.Space)) kind = PressKind.Confirm;
        else
        {
            for (int k = 1; k < (int)Key.Count; k++)
                if (devices.WasPressed((Key)k)) { kind = PressKind.OtherKey; break; }
        }
        if (kind == PressKind.None) return;
        _lastPress = kind;
        _lastPressMs = NowMs;
    }

    private static bool TouchBegan(InputDevices devices, out Vector2 at)
    {
        for (int i = 0; i < devices.TouchCount; i++)
        {
            var touch = devices.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            at = touch.Position;
            return true;
        }
        at = default;
        return false;
    }

    /// <summary>
    /// The back key, before the scene's components see it: the topmost scope's cancel button takes
    /// it (also while it cannot act, so no exit popup opens over a popup); pressed on a layer that
    /// has changed since the player saw it, it goes nowhere.
    /// </summary>
    protected internal override void OnInput()
    {
        var devices = InputDevices.Current;
        if (!devices.WasPressed(Key.Escape)) return;
        _builtFrame = -1;
        EnsureBuilt();
        var top = _scopes.Count > 0 ? _scopes[^1] : null;
        if (_sceneChanged || !ReferenceEquals(top, _shownTop))
        {
            devices.TakeBackKey();
            return;
        }
        var cancel = top?.CancelButton;
        if (cancel is null) return;
        devices.TakeBackKey();
        if (cancel.IsDestroyed || !cancel.CanClick) return;
        cancel.Click();
        _builtFrame = -1;
    }

    protected internal override void OnUiEvents()
    {
        _builtFrame = -1;
        var devices = InputDevices.Current;
        var top = TopScopeNow();
        // Presses of this frame were made on what the last frame showed; one of them may be what changed it.
        NotePress(devices);
        _stale = _sceneChanged || !ReferenceEquals(top, _shownTop);
        if (_stale) StartQuiet();

        // Both edges may fall in one frame: a release ends the press of an earlier frame first,
        // and a press that is already over by the sample is released (and clicks) at once.
        bool pressed = devices.WasPressed(MouseButton.Left), released = devices.WasReleased(MouseButton.Left);
        if (released && _mouseButton is not null) ReleaseMouse(devices.MousePosition);
        if (pressed)
        {
            _mouseButton = PressAt(devices.MousePosition);
            if (released && !devices.IsDown(MouseButton.Left)) ReleaseMouse(devices.MousePosition);
        }

        HandleTouches(devices);
        HandleKeyboard(devices);
        // A mouse that stayed put is looked at again over the layer of this frame's drawing (or
        // of the next pointer or keyboard event), not by a walk of its own every frame.
        var mouse = devices.MousePosition;
        if (mouse != _hoverPoint || BuiltThisFrame) Hover(mouse);
        else _hoverPending = true;

        // A click that opened or closed a popup starts the quiet in which its repeats go nowhere.
        var shown = TopScopeNow();
        if (!ReferenceEquals(shown, top)) StartQuiet();
        _shownTop = shown;
        _sceneChanged = false;
        _stale = false;
    }

    /// <summary>
    /// The topmost live focus scope, from a walk of this frame made since the last press, click or
    /// release (which may have changed the layer); no walk at all while no focus scope is enabled
    /// anywhere, as in a run with no popup up.
    /// </summary>
    private UiFocusScope? TopScopeNow()
    {
        if (_enabledScopes.Count == 0) return null;
        EnsureBuilt();
        return _scopes.Count > 0 ? _scopes[^1] : null;
    }

    /// <summary>The button under the mouse shows its hover look; the one it left shows its normal look again.</summary>
    private void Hover(Vector2 mouse)
    {
        _hoverPoint = mouse;
        _hoverPending = false;
        var over = ButtonAt(mouse);
        if (over is not null && !over.CanClick) over = null;
        if (ReferenceEquals(over, _hovered)) return;
        if (_hovered is not null && !_hovered.IsDestroyed) _hovered.SetHovered(false);
        _hovered = over;
        over?.SetHovered(true);
    }

    private void ReleaseMouse(Vector2 point)
    {
        var pressed = _mouseButton;
        _mouseButton = null;
        ReleaseAt(pressed, point);
    }

    private UiButton? PressAt(Vector2 point)
    {
        var b = ButtonAt(point);
        if (b is null) return null;
        if (!Takes(PressKind.Pointer, point))
        {
            Refuse(PressKind.Pointer, point);
            return null;
        }
        if (!b.CanClick || !FadedIn(b)) return null;
        b.Press();
        _builtFrame = -1; // a listener on press may change the layer
        if (IndexInTopScope(b) >= 0) SetFocus(b);
        return b;
    }

    private void ReleaseAt(UiButton? pressed, Vector2 point)
    {
        if (pressed is null || pressed.IsDestroyed) return;
        pressed.Release();
        // Rebuild: the press may have changed the layer (a pressed tint, a listener on press).
        _builtFrame = -1;
        if (ButtonAt(point) != pressed || !pressed.CanClick || !FadedIn(pressed)) return;
        pressed.Click();
        _builtFrame = -1;
    }

    private void HandleTouches(InputDevices devices)
    {
        // Touches that went away without an end are let go without a click.
        for (int s = _touchCount - 1; s >= 0; s--)
        {
            bool present = false;
            for (int i = 0; i < devices.TouchCount; i++)
                if (devices.GetTouch(i).Id == _touchIds[s]) { present = true; break; }
            if (present) continue;
            var lost = _touchButtons[s];
            RemoveTouchSlot(s);
            if (lost is null || lost.IsDestroyed) continue;
            lost.Release();
            _builtFrame = -1;
        }

        for (int i = 0; i < devices.TouchCount; i++)
        {
            var touch = devices.GetTouch(i);
            int slot = FindTouchSlot(touch.Id);
            switch (touch.Phase)
            {
                case TouchPhase.Began when slot < 0:
                    if (_touchCount < MaxPointers)
                    {
                        _touchIds[_touchCount] = touch.Id;
                        _touchButtons[_touchCount] = PressAt(touch.Position);
                        _touchCount++;
                    }
                    break;
                case TouchPhase.Ended when slot >= 0:
                {
                    var pressed = _touchButtons[slot];
                    RemoveTouchSlot(slot);
                    ReleaseAt(pressed, touch.Position);
                    break;
                }
                case TouchPhase.Ended:
                {
                    // Down and up within one frame: a tap.
                    var tapped = PressAt(touch.Position);
                    ReleaseAt(tapped, touch.Position);
                    break;
                }
            }
        }
    }

    // ---------- keyboard focus ----------

    /// <summary>The button the keyboard would press, or null when no scope is up.</summary>
    public UiButton? FocusedButton => _focused is not null && !_focused.IsDestroyed ? _focused : null;

    /// <summary>The topmost live focus scope, as of the last layer walk.</summary>
    public UiFocusScope? TopScope
    {
        get
        {
            EnsureBuilt();
            return _scopes.Count > 0 ? _scopes[^1] : null;
        }
    }

    /// <summary>Moves the focus to a button of the topmost scope; false when it is not one.</summary>
    public bool Focus(UiButton button)
    {
        EnsureBuilt();
        if (IndexInTopScope(button) < 0) return false;
        SetFocus(button);
        return true;
    }

    private void HandleKeyboard(InputDevices devices)
    {
        // The pointer may have opened or closed a popup: look at the layer as it stands now.
        var scope = TopScopeNow();
        devices.MenuHasFocus = scope is not null;
        if (scope is null)
        {
            SetFocus(null);
            return;
        }
        if (_focused is null || IndexInTopScope(_focused) < 0) SetFocus(FirstFocus(scope));
        if (_focused is null) return;

        bool shift = devices.IsDown(Key.LeftShift) || devices.IsDown(Key.RightShift);
        if (devices.WasPressed(Key.Tab)) Step(shift ? -1 : 1);
        else if (devices.WasPressed(Key.UpArrow)) MoveTowards(new Vector2(0f, -1f));
        else if (devices.WasPressed(Key.DownArrow)) MoveTowards(new Vector2(0f, 1f));
        else if (devices.WasPressed(Key.LeftArrow)) MoveTowards(new Vector2(-1f, 0f));
        else if (devices.WasPressed(Key.RightArrow)) MoveTowards(new Vector2(1f, 0f));
        else if (devices.WasPressed(Key.Enter) || devices.WasPressed(Key.Space))
        {
            if (!Takes(PressKind.Confirm)) Refuse(PressKind.Confirm);
            else
            {
                _focused.Click();
                _builtFrame = -1;
            }
        }
        if (_focused is not null) scope.LastFocused = _focused;
    }

    private UiButton? FirstFocus(UiFocusScope scope)
    {
        var last = scope.LastFocused;
        if (last is not null && IndexInTopScope(last) >= 0) return last;
        var preferred = scope.DefaultButton;
        if (preferred is not null && IndexInTopScope(preferred) >= 0) return preferred;
        for (int i = 0; i < _buttons.Count; i++)
            if (Usable(i, scope)) return _buttons[i];
        return null;
    }

    /// <summary>The button's place in the walk when it belongs to the topmost scope and can be clicked, else -1.</summary>
    private int IndexInTopScope(UiButton button)
    {
        if (_scopes.Count == 0) return -1;
        var top = _scopes[^1];
        for (int i = 0; i < _buttons.Count; i++)
            if (ReferenceEquals(_buttons[i], button)) return Usable(i, top) ? i : -1;
        return -1;
    }

    private bool Usable(int i, UiFocusScope scope) =>
        ReferenceEquals(_buttonScopes[i], scope) && !_buttons[i].IsDestroyed && _buttons[i].CanClick && Shown(_buttons[i]);

    /// <summary>Drawn at full strength: no group above is still fading it in.</summary>
    private static bool FadedIn(UiButton button)
    {
        var graphic = button.TargetGraphic;
        return graphic is null || graphic.IsDestroyed || graphic.GroupAlpha >= ShownAlpha;
    }

    /// <summary>
    /// Whether the player can see the button to press it with a key: faded in, wholly inside the
    /// window (so not still sliding in from outside it), and the topmost thing at its centre.
    /// </summary>
    private bool Shown(UiButton button)
    {
        if (!FadedIn(button)) return false;
        var r = button.Rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        const float slack = 1f;
        float width = App.ScreenWidth, height = App.ScreenHeight;
        if (r.X < -slack || r.Y < -slack || r.Right > width + slack || r.Bottom > height + slack) return false;
        return ReferenceEquals(ButtonAt(r.Center), button);
    }

    /// <summary>
    /// Where the focus ring goes in <see cref="DrawList"/>: the index of the element it is drawn
    /// before (the list's count: after all of them), or -1 with no focus. The ring belongs to its
    /// button's layer: it is drawn over the button and the other buttons of its scope, and under the
    /// first later element that reaches into <paramref name="ring"/> (a popup, a message, a panel, a
    /// card of another canvas).
    /// </summary>
    public int FocusRingSlot(ScreenRect ring)
    {
        var focused = FocusedButton;
        if (focused is null || !focused.IsActiveAndEnabled) return -1;
        int i = Math.Clamp(focused.DrawEnd, 0, _drawList.Count);
        var scope = ScopeOf(focused);
        for (; i < _drawList.Count; i++)
        {
            var e = _drawList[i];
            var owner = _drawOwners[i];
            if (owner is not null && ReferenceEquals(_drawScopes[i], scope) && !ReferenceEquals(owner, focused)) continue;
            if (ReferenceEquals(owner, focused)) continue;
            if (e.DrawColor.W <= 0.002f) continue;
            var r = e.Rect.ScreenRect;
            if (r.X < ring.Right && ring.X < r.Right && r.Y < ring.Bottom && ring.Y < r.Bottom) return i;
        }
        return _drawList.Count;
    }

    private UiFocusScope? ScopeOf(UiButton button)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (ReferenceEquals(_buttons[i], button)) return _buttonScopes[i];
        return null;
    }

    /// <summary>The next (+1) or previous (-1) usable button of the scope in drawing order, wrapping round.</summary>
    private void Step(int direction)
    {
        var scope = _scopes[^1];
        int at = IndexInTopScope(_focused!);
        int n = _buttons.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((at + direction * k) % n + n) % n;
            if (Usable(i, scope))
            {
                SetFocus(_buttons[i]);
                return;
            }
        }
    }

    /// <summary>The nearest usable button whose centre lies that way (screen direction, y down), favouring ones straight ahead.</summary>
    private void MoveTowards(Vector2 direction)
    {
        var scope = _scopes[^1];
        var from = _focused!.Rect.ScreenRect.Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (!Usable(i, scope) || ReferenceEquals(_buttons[i], _focused)) continue;
            var d = _buttons[i].Rect.ScreenRect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = _buttons[i];
            }
        }
        if (best is not null) SetFocus(best);
    }

    private void SetFocus(UiButton? button)
    {
        if (ReferenceEquals(_focused, button)) return;
        if (_focused is not null && !_focused.IsDestroyed) _focused.SetFocused(false);
        _focused = button;
        button?.SetFocused(true);
    }

    private int FindTouchSlot(int id)
    {
        for (int s = 0; s < _touchCount; s++)
            if (_touchIds[s] == id) return s;
        return -1;
    }

    private void RemoveTouchSlot(int slot)
    {
        _touchCount--;
        _touchIds[slot] = _touchIds[_touchCount];
        _touchButtons[slot] = _touchButtons[_touchCount];
        _touchButtons[_touchCount] = null;
    }
}
