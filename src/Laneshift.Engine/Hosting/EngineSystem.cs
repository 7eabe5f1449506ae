using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Hosting;

/// <summary>
/// An engine service stepped by the host at fixed points of the frame (physics, input actions,
/// tweens, the screen layer). All hooks run on the main thread.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The host this system belongs to; set before <see cref="OnAttached"/>.</summary>
    public GameHost Host { get; internal set; } = null!;

    /// <summary>The host became the running one (set static entry points here).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Devices were sampled for this frame.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>Before the first fixed step of a frame (even when no step runs).</summary>
    protected internal virtual void BeforeFixedSteps() { }

    /// <summary>One physics step of <paramref name="step"/> seconds, after the components' fixed-step work.</summary>
    protected internal virtual void OnFixedStep(float step) { }

    /// <summary>After the fixed steps of a frame (even when none ran).</summary>
    protected internal virtual void AfterFixedSteps() { }

    /// <summary>After the after-frame work: scaled and unscaled animation.</summary>
    protected internal virtual void OnAnimate() { }

    /// <summary>Pointer and button handling of the screen layer.</summary>
    protected internal virtual void OnUiEvents() { }

    /// <summary>After this frame's destroyed objects were removed.</summary>
    protected internal virtual void OnEndFrame() { }

    /// <summary>The old scene's objects are gone; the new one is about to be built.</summary>
    protected internal virtual void OnSceneUnloaded() { }

    /// <summary>A scene was built and its objects are alive.</summary>
    protected internal virtual void OnSceneLoaded(LoadedScene scene) { }

    /// <summary>The host is shutting down.</summary>
    protected internal virtual void OnShutdown() { }
}
