using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Tweening;

/// <summary>Steps every playing tween once per frame, after the after-frame work, on scaled or unscaled time.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _playing = new(64);
    private readonly List<Tween> _added = new(16);

    /// <summary>The running host's system, or null without a host.</summary>
    public static TweenSystem? Current => Hosting.HostState.Current.Tweens;

    /// <summary>Tweens playing on their own (children of sequences not counted), including ones added this frame.</summary>
    public int PlayingCount => _playing.Count + _added.Count;

    protected internal override void OnAttached() => Host.State.Tweens = this;

    protected internal override void OnShutdown()
    {
        KillAll();
        if (Host.State.Tweens == this) Host.State.Tweens = null;
    }

    internal void Add(Tween tween)
    {
        tween.CreatedFrame = Host.Clock.FrameCount;
        _added.Add(tween);
    }

    /// <summary>Stops every tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _playing.Count; i++) _playing[i].Kill();
        for (int i = 0; i < _added.Count; i++) _added[i].Kill();
        _playing.Clear();
        _added.Clear();
    }

    protected internal override void OnAnimate()
    {
        for (int i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            if (t.Parent is null && t.IsActive) _playing.Add(t);
        }
        _added.Clear();

        var clock = Host.Clock;
        long frame = clock.FrameCount;
        int write = 0;
        // Tweens added by callbacks during this loop go to _added and start with the next frame.
        for (int i = 0; i < _playing.Count; i++)
        {
            var t = _playing[i];
            if (t.Parent is null && t.IsActive)
            {
                float delta = t.CreatedFrame == frame ? 0f : t.Unscaled ? clock.UnscaledDelta : clock.Delta;
                if (t.Advance(delta))
                {
                    _playing[write++] = t;
                    continue;
                }
            }
        }
        _playing.RemoveRange(write, _playing.Count - write);
    }
}
