using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.UI;

/// <summary>
/// The layout of a user-interface element inside its parent rectangle (the nearest
/// <see cref="UiRect"/> up the transform chain). Canvas units are reference pixels with y up;
/// the element's transform holds the position of its pivot, so position tweens, local-position
/// tweens and anchored-position changes all move the same thing.
/// <para>
/// The anchors mark a point or a box in the parent's rectangle (0..1 of its size); the pivot is the
/// point of this rectangle (0..1 of its size) that <see cref="AnchoredPosition"/> places relative to
/// the anchors. When the parent's size or this rectangle's anchors or pivot change, the anchored
/// position and <see cref="SizeDelta"/> stay and the element moves with its anchors.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Parent resolution, redone when the transform parent changes.
    private UiRect? _parentRect;
    private Canvas? _ownCanvas;
    private Transform? _resolvedUnder;
    private int _resolvedStructure = -1;

    /// <summary>Grows when canvases or rectangles come or go (in any host, so atomically), so cached parents are looked up again.</summary>
    internal static int Structure;

    // The anchor reference point the element was last placed against.
    private Vector2 _anchorRef;
    private UiRect? _refParent;
    private bool _refValid;

    /// <summary>Lower-left anchor, 0..1 of the parent's size.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { EnsureLayout(); _anchorMin = value; }
    }

    /// <summary>Upper-right anchor, 0..1 of the parent's size.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { EnsureLayout(); _anchorMax = value; }
    }

    /// <summary>The point of this rectangle that the position refers to, 0..1 of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { EnsureLayout(); _pivot = value; }
    }

    /// <summary>Size added to the anchor box (with anchors at one point: the size itself), canvas units.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { EnsureLayout(); _sizeDelta = value; }
    }

    /// <summary>The pivot's offset from the anchor reference point, canvas units, y up.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            return IsCanvasRoot ? Vector2.Zero : PivotInParent - _anchorRef;
        }
        set
        {
            EnsureLayout();
            if (IsCanvasRoot) return;
            PivotInParent = _anchorRef + value;
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        EnsureLayout();
        _anchorMin = anchor;
        _anchorMax = anchor;
    }

    /// <summary>Anchors to the parent's corners, so the rectangle fills it (less the insets given by <see cref="SizeDelta"/>).</summary>
    public void Stretch()
    {
        EnsureLayout();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _pivot = Half;
        EnsureLayout();
        PivotInParent = _anchorRef;
    }

    /// <summary>True on the object that carries a <see cref="UI.Canvas"/>: its size is the canvas's.</summary>
    public bool IsCanvasRoot
    {
        get { Resolve(); return _ownCanvas is not null && !_ownCanvas.IsDestroyed; }
    }

    /// <summary>The nearest rectangle up the transform chain, or null.</summary>
    public UiRect? ParentRect
    {
        get { Resolve(); return _parentRect; }
    }

    /// <summary>The canvas this rectangle is laid out in, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Resolve();
            if (_ownCanvas is not null && !_ownCanvas.IsDestroyed) return _ownCanvas;
            return _parentRect?.Canvas;
        }
    }

    /// <summary>Width and height in canvas units (before the transform's scale).</summary>
    public Vector2 Size
    {
        get
        {
            Resolve();
            if (_ownCanvas is not null && !_ownCanvas.IsDestroyed) return _ownCanvas.Size;
            if (_parentRect is null) return _sizeDelta;
            return (_anchorMax - _anchorMin) * _parentRect.Size + _sizeDelta;
        }
    }

    /// <summary>The rectangle relative to the pivot in this element's own units: (min, max).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var pivot = IsCanvasRoot ? Half : _pivot;
            var min = -pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>The rectangle on the screen, in pixels (origin top left, y down); empty when not under a canvas.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            EnsureLayout();
            var canvas = Canvas;
            if (canvas is null) return default;
            float s = canvas.ScaleFactor;
            var screen = canvas.ScreenSize;
            var rootTransform = canvas.Transform;
            var rootScale = rootTransform.LossyScale;
            // In the canvas root's own frame, so a canvas carried by a turned or scaled object still lies flat on the screen.
            var p = rootTransform.Rotation == Quaternion.Identity && rootScale == Vector3.One
                ? Transform.Position - rootTransform.Position
                : rootTransform.InverseTransformPoint(Transform.Position);
            var own = Transform.LossyScale;
            float kx = rootScale.X == 0f ? own.X : own.X / rootScale.X;
            float ky = rootScale.Y == 0f ? own.Y : own.Y / rootScale.Y;
            var (min, max) = LocalRect;
            float x0 = p.X + min.X * kx, x1 = p.X + max.X * kx;
            float y0 = p.Y + min.Y * ky, y1 = p.Y + max.Y * ky;
            if (x1 < x0) (x0, x1) = (x1, x0);
            if (y1 < y0) (y0, y1) = (y1, y0);
            return new ScreenRect(screen.X * 0.5f + x0 * s, screen.Y * 0.5f - y1 * s, (x1 - x0) * s, (y1 - y0) * s);
        }
    }

    /// <summary>Whether a screen point lies inside the rectangle on the screen.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    protected override void OnCreated()
    {
        Interlocked.Increment(ref Structure);
        EnsureLayout();
    }

    protected override void OnDestroyed() => Interlocked.Increment(ref Structure);

    /// <summary>The pivot's position in the parent rectangle's space (the parent's pivot is the origin).</summary>
    private Vector2 PivotInParent
    {
        get
        {
            var t = Transform;
            if (_parentRect is null || ReferenceEquals(t.Parent, _parentRect.Transform))
            {
                var lp = t.LocalPosition;
                return new Vector2(lp.X, lp.Y);
            }
            var q = _parentRect.Transform.InverseTransformPoint(t.Position);
            return new Vector2(q.X, q.Y);
        }
        set
        {
            var t = Transform;
            if (_parentRect is null || ReferenceEquals(t.Parent, _parentRect.Transform))
            {
                t.LocalPosition = new Vector3(value.X, value.Y, t.LocalPosition.Z);
                return;
            }
            var parentT = _parentRect.Transform;
            var q = parentT.InverseTransformPoint(t.Position);
            t.Position = parentT.TransformPoint(new Vector3(value.X, value.Y, q.Z));
        }
    }

    private void Resolve()
    {
        var parent = Transform.Parent;
        if (_resolvedStructure == Structure && ReferenceEquals(parent, _resolvedUnder)
            && (_parentRect is null || !_parentRect.IsDestroyed)) return;
        _resolvedStructure = Structure;
        _resolvedUnder = parent;
        _ownCanvas = SceneObject.GetComponent<Canvas>();
        _parentRect = null;
        for (var p = parent; p is not null; p = p.Parent)
        {
            var o = p.SceneObject;
            // A canvas always has a rectangle; give it one now if it was added without.
            var r = o.GetComponent<UiRect>() ?? o.GetComponent<Canvas>()?.Rect;
            if (r is not null)
            {
                _parentRect = r;
                break;
            }
        }
    }

    /// <summary>
    /// Brings the element in line with its anchors: when the anchor reference point moved since the
    /// element was last placed (the parent resized, anchors or pivot changed), the element moves with it.
    /// </summary>
    internal void EnsureLayout()
    {
        Resolve();
        if (IsCanvasRoot || _parentRect is null)
        {
            _refValid = false;
            return;
        }
        var ar = ComputeAnchorRef();
        if (_refValid && ReferenceEquals(_refParent, _parentRect) && ar != _anchorRef)
            PivotInParent += ar - _anchorRef;
        _anchorRef = ar;
        _refParent = _parentRect;
        _refValid = true;
    }

    private Vector2 ComputeAnchorRef()
    {
        var (pMin, pMax) = _parentRect!.LocalRect;
        var size = pMax - pMin;
        var aMin = pMin + _anchorMin * size;
        var aMax = pMin + _anchorMax * size;
        return aMin + (aMax - aMin) * _pivot;
    }
}
