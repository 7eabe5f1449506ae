using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Testing;

/// <summary>Finding user-interface objects on the screen, for tests and tools.</summary>
public static class UiQuery
{
    /// <summary>The screen rectangle of an object's <see cref="UiRect"/>.</summary>
    public static ScreenRect ScreenRectOf(SceneObject obj)
    {
        var rect = obj.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{obj.Name}' has no UiRect");
        return rect.ScreenRect;
    }

    /// <summary>The centre of an object's rectangle on the screen, pixels (origin top left).</summary>
    public static Vector2 ScreenCenterOf(SceneObject obj) => ScreenRectOf(obj).Center;

    /// <summary>The button on the first active object of that name, or null.</summary>
    public static UiButton? FindButton(string name) => SceneObject.Find(name)?.GetComponent<UiButton>();

    /// <summary>The first active object of that name; throws when there is none.</summary>
    public static SceneObject Require(string name) =>
        SceneObject.Find(name) ?? throw new InvalidOperationException($"no active object named '{name}'");

    /// <summary>
    /// Clicks the centre of an object with the simulated mouse of a headless host: down in the next
    /// frame, up in the one after, so the click lands after two frames. Like a player, it first
    /// waits out the moment in which a screen or popup just shown takes no press (see <see cref="WaitForPresses"/>).
    /// </summary>
    public static void Click(GameHost host, SceneObject obj)
    {
        var input = host.Input ?? throw new InvalidOperationException("clicking needs the headless host's simulated input");
        WaitForPresses(host);
        var at = ScreenCenterOf(obj);
        input.Click(at.X, at.Y);
        host.StepFrames(2);
    }

    /// <summary>
    /// Runs frames until the screen layer takes presses again: a screen or popup that has just come up
    /// ignores presses for a double-click's time after the click that brought it. At once when it does.
    /// </summary>
    public static void WaitForPresses(GameHost host)
    {
        if (!host.RunUntil(() => UiEventSystem.Current is not { TakesPresses: false }, maxFrames: 600))
            throw new InvalidOperationException("the screen layer took no presses within 600 frames");
    }

    /// <summary>Clicks the active object of that name (see <see cref="Click(GameHost, SceneObject)"/>).</summary>
    public static void Click(GameHost host, string name) => Click(host, Require(name));
}
