namespace Laneshift.Engine.Tweening;

/// <summary>
/// Tweens on one timeline: appended ones play one after another, joined ones together with the
/// last appended, inserted ones at a given time; intervals are gaps. The sequence's own update
/// setting (scaled or unscaled) and delay govern its children; its ease is not used. If a child's
/// target is destroyed, the whole sequence stops.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _children = new();
    private float _lastAppendStart;

    internal Sequence() : base(0f) { }

    public int ChildCount => _children.Count;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween, Duration);
        _lastAppendStart = Duration;
        Duration += tween.Delay + tween.Duration;
        return this;
    }

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween, _lastAppendStart);
        Duration = MathF.Max(Duration, _lastAppendStart + tween.Delay + tween.Duration);
        return this;
    }

    /// <summary>Adds a tween at a time (seconds from the sequence's start).</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        atSeconds = MathF.Max(0f, atSeconds);
        Adopt(tween, atSeconds);
        Duration = MathF.Max(Duration, atSeconds + tween.Delay + tween.Duration);
        return this;
    }

    /// <summary>Adds a gap after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    private void Adopt(Tween tween, float start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("a sequence cannot hold itself");
        if (tween.Parent is not null) throw new InvalidOperationException("the tween already plays in a sequence");
        if (tween.IsStarted || !tween.IsActive) throw new InvalidOperationException("only a tween that has not begun can join a sequence");
        if (IsStarted) throw new InvalidOperationException("tweens can only be added before the sequence begins");
        tween.Parent = this;
        tween.StartInParent = start;
        _children.Add(tween);
    }

    internal override bool TargetAlive
    {
        get
        {
            for (int i = 0; i < _children.Count; i++)
            {
                var c = _children[i];
                if (c.IsActive && !c.TargetAlive) return false;
            }
            return true;
        }
    }

    protected override void Begin() { }

    protected override void Render(float time)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c.IsActive || time < c.StartInParent - TimeEpsilon) continue;
            c.GoTo(MathF.Max(0f, time - c.StartInParent));
            if (!IsActive) return;
            if (c.IsKilled && !c.IsComplete)
            {
                // A child lost its target: the sequence stops with it.
                Kill();
                return;
            }
        }
    }

    protected override void OnKilled()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].Kill();
    }
}
