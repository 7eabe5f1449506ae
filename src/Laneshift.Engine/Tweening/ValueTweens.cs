/*
 * Tweens that move one property of a scene or interface object from the value it has at the start
 * to a given end value. The base class drives them: GoTo checks TargetAlive, calls Begin once
 * after the delay to capture the start value, then calls Render with a time from 0 to the
 * duration. Render recomputes the value from that start and the eased weight, so frame steps add
 * no drift.
 */
using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tweening;

/// <summary>A transform's world position, local position or local scale.</summary>
internal sealed class TransformTween : Tween
{
    internal enum Channel { Position, Local, Scale }

    private readonly Transform _target;
    private readonly Channel _channel;
    /// <summary>
    /// Only components named in _axes count; LocalPositionX, for one, passes 0 for y and z.
    /// </summary>
    private readonly Vector3 _to;
    private readonly Axes _axes;
    private Vector3 _from;

    public TransformTween(Transform target, Channel channel, Vector3 to, Axes axes, float duration) : base(duration)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _channel = channel;
        _to = to;
        _axes = axes;
    }

    /// <summary>
    /// When false, GoTo kills the tween before Begin or Render can touch the target, and its
    /// completion action does not run.
    /// </summary>
    internal override bool TargetAlive => EngineObject.IsAlive(_target);

    private Vector3 Read() => _channel switch
    {
        Channel.Position => _target.Position,
        Channel.Local => _target.LocalPosition,
        _ => _target.LocalScale,
    };

    protected override void Begin() => _from = Read();

    protected override void Render(float time)
    {
        float w = Weight(time);
        // Read afresh so unselected axes keep what other code wrote meanwhile.
        var v = Read();
        // The back eases give weights outside 0..1, so this may pass either end.
        var lerp = _from + (_to - _from) * w;
        if ((_axes & Axes.X) != 0) v.X = lerp.X;
        if ((_axes & Axes.Y) != 0) v.Y = lerp.Y;
        if ((_axes & Axes.Z) != 0) v.Z = lerp.Z;
        switch (_channel)
        {
            case Channel.Position: _target.Position = v; break;
            case Channel.Local: _target.LocalPosition = v; break;
            default: _target.LocalScale = v; break;
        }
    }
}

/// <summary>A user-interface element's anchored position.</summary>
internal sealed class AnchoredTween : Tween
{
    private readonly UiRect _target;
    private readonly Vector2 _to;
    private readonly Axes _axes;
    private Vector2 _from;

    public AnchoredTween(UiRect target, Vector2 to, Axes axes, float duration) : base(duration)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _to = to;
        _axes = axes;
    }

    internal override bool TargetAlive => EngineObject.IsAlive(_target);

    protected override void Begin() => _from = _target.AnchoredPosition;

    protected override void Render(float time)
    {
        float w = Weight(time);
        // The current value is the base, so an x tween and a y tween can share one element.
        var v = _target.AnchoredPosition;
        var lerp = _from + (_to - _from) * w;
        if ((_axes & Axes.X) != 0) v.X = lerp.X;
        if ((_axes & Axes.Y) != 0) v.Y = lerp.Y;
        _target.AnchoredPosition = v;
    }
}

/// <summary>An alpha.</summary>
internal sealed class FadeTween : Tween
{
    /// <summary>
    /// Tween.Fade passes the same component as owner and target; this reference serves the liveness
    /// check.
    /// </summary>
    private readonly EngineObject _owner;
    private readonly IFadeable _target;
    private readonly float _to;
    private float _from;

    public FadeTween(EngineObject owner, IFadeable target, float to, float duration) : base(duration)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _target = target;
        _to = to;
    }

    internal override bool TargetAlive => EngineObject.IsAlive(_owner);

    protected override void Begin() => _from = _target.Alpha;

    /// <summary>
    /// From 1 to 0 over 2 s with Linear, time 0.5 gives weight 0.25 and alpha 0.75.
    /// </summary>
    protected override void Render(float time) => _target.Alpha = _from + (_to - _from) * Weight(time);
}
