/*
 * Turns lifecycle callbacks into lines of the form Label:what, such as "a:enabled", in the order
 * they arrive. Recorders given the same Journal list interleave their lines, so order can be
 * checked across objects.
 */
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests;

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Lines noted before another list is assigned stay in the old one.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
