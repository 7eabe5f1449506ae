namespace Laneshift.Window.Tests;

/// <summary>A test that opens a window: reported as skipped where there is no display (see <see cref="Display"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.SkipReason;
}

/// <summary>A table of window cases: each reported as skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.SkipReason;
}
