using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Tweening;

/// <summary>
/// A change of a value over time: a position, an anchored position, a scale or an alpha, or a
/// <see cref="Sequence"/> of them. A tween starts from wherever its target stands when it begins
/// (after its delay) and runs on scaled time unless set to unscaled. It plays once and is then
/// gone; a tween whose target has been destroyed stops quietly. Tweens are stepped after the
/// frame's after-frame work; one made during a frame begins in that frame's step and moves from
/// the next frame on. Main thread only.
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onComplete;
    private bool _started;

    /// <summary>The ease new tweens get.</summary>
    public static Ease DefaultEase { get => Hosting.HostState.Current.DefaultEase; set => Hosting.HostState.Current.DefaultEase = value; }

    internal const Ease StartEase = Ease.OutQuad;

    /// <summary>Slack for summed frame times: a tween this close to its end has ended.</summary>
    internal const float TimeEpsilon = 1e-5f;

    internal float Elapsed;
    internal long CreatedFrame;
    internal float StartInParent;

    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Runs on unscaled time, so it plays while the game is paused.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>The sequence this tween plays in, or null when it plays alone.</summary>
    public Sequence? Parent { get; internal set; }

    public bool IsStarted => _started;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    protected Tween(float duration) => Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);

    internal Tween SetEaseCore(Ease ease) { Ease = ease; return this; }
    internal Tween SetDelayCore(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    internal Tween SetUpdateCore(bool unscaled) { Unscaled = unscaled; return this; }
    internal Tween OnStartCore(Action action) { _onStart += action; return this; }
    internal Tween OnCompleteCore(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (and runs its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) GoTo(float.MaxValue);
        IsKilled = true;
        OnKilled();
    }

    /// <summary>Whether the target (or every target of a sequence) still exists.</summary>
    internal abstract bool TargetAlive { get; }

    /// <summary>Reads the start value when the tween begins.</summary>
    protected abstract void Begin();

    /// <summary>Shows the tween at a time since it began (after its delay), 0..duration.</summary>
    protected abstract void Render(float time);

    protected virtual void OnKilled() { }

    /// <summary>Moves the tween's clock on; false once it has finished.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive) return false;
        Elapsed += delta;
        return GoTo(Elapsed);
    }

    /// <summary>Shows the tween at a time on its own clock (delay included); false once it has finished.</summary>
    internal bool GoTo(float time)
    {
        if (!IsActive) return false;
        if (!TargetAlive)
        {
            IsKilled = true;
            OnKilled();
            return false;
        }
        if (time < Delay - TimeEpsilon) return true;
        if (!_started)
        {
            _started = true;
            Begin();
            Invoke(_onStart, "start");
            if (!IsActive) return false;
        }
        float local = time - Delay;
        if (local < 0f) local = 0f;
        else if (local > Duration - TimeEpsilon) local = Duration;
        Render(local);
        if (!IsActive) return false;
        if (time - Delay >= Duration - TimeEpsilon)
        {
            IsComplete = true;
            Invoke(_onComplete, "completion");
            return false;
        }
        return true;
    }

    private void Invoke(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { Log.Error($"a tween's {what} action failed: {ex}"); }
    }

    /// <summary>The eased weight at a time since the tween began.</summary>
    protected float Weight(float time) => Duration <= 0f ? 1f : Easing.Evaluate(Ease, time / Duration);

    private static T Play<T>(T tween) where T : Tween
    {
        var system = TweenSystem.Current ?? throw new InvalidOperationException("no game host is running");
        system.Add(tween);
        return tween;
    }

    // ---------- making tweens ----------

    /// <summary>World position to <paramref name="to"/>.</summary>
    public static Tween Position(Transform target, Vector3 to, float duration) =>
        Play(new TransformTween(target, TransformTween.Channel.Position, to, Axes.All, duration));

    /// <summary>Local position to <paramref name="to"/>.</summary>
    public static Tween LocalPosition(Transform target, Vector3 to, float duration) =>
        Play(new TransformTween(target, TransformTween.Channel.Local, to, Axes.All, duration));

    /// <summary>Local x only.</summary>
    public static Tween LocalPositionX(Transform target, float x, float duration) =>
        Play(new TransformTween(target, TransformTween.Channel.Local, new Vector3(x, 0f, 0f), Axes.X, duration));

    /// <summary>Local y only.</summary>
    public static Tween LocalPositionY(Transform target, float y, float duration) =>
        Play(new TransformTween(target, TransformTween.Channel.Local, new Vector3(0f, y, 0f), Axes.Y, duration));

    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) =>
        Play(new TransformTween(target, TransformTween.Channel.Scale, to, Axes.All, duration));

    /// <summary>Anchored position of a user-interface element to <paramref name="to"/>.</summary>
    public static Tween AnchoredPosition(UiRect target, Vector2 to, float duration) =>
        Play(new AnchoredTween(target, to, Axes.X | Axes.Y, duration));

    /// <summary>Anchored x only.</summary>
    public static Tween AnchoredPositionX(UiRect target, float x, float duration) =>
        Play(new AnchoredTween(target, new Vector2(x, 0f), Axes.X, duration));

    /// <summary>Anchored y only.</summary>
    public static Tween AnchoredPositionY(UiRect target, float y, float duration) =>
        Play(new AnchoredTween(target, new Vector2(0f, y), Axes.Y, duration));

    /// <summary>Alpha of a label, an image or a group to <paramref name="alpha"/>.</summary>
    public static Tween Fade<T>(T target, float alpha, float duration) where T : Component, IFadeable =>
        Play(new FadeTween(target, target, alpha, duration));

    /// <summary>An empty sequence that starts at once; append tweens and intervals to it.</summary>
    public static Sequence Sequence() => Play(new Sequence());
}

/// <summary>Which components of a vector a tween changes.</summary>
[Flags]
public enum Axes
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>Chained settings for any tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween => (T)tween.SetEaseCore(ease);

    /// <summary>Seconds to wait before the tween begins.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween => (T)tween.SetDelayCore(seconds);

    /// <summary>With <paramref name="unscaled"/> true the tween runs on unscaled time (on through a pause).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween => (T)tween.SetUpdateCore(unscaled);

    /// <summary>Runs when the tween begins, after its delay.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween => (T)tween.OnStartCore(action);

    /// <summary>Runs when the tween reaches its end (not when it is killed).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween => (T)tween.OnCompleteCore(action);
}
