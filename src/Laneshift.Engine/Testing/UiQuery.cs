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
    /// frame, up in the one after, so the click lands after two frames.
    /// </summary>
    public static void Click(GameHost host, SceneObject obj)
    {
        var input = host.Input ?? throw new InvalidOperationException("clicking needs the headless host's simulated input");
        var at = ScreenCenterOf(obj);
        input.Click(at.X, at.Y);
        host.StepFrames(2);
    }

    /// <summary>Clicks the active object of that name (see <see cref="Click(GameHost, SceneObject)"/>).</summary>
    public static void Click(GameHost host, string name) => Click(host, Require(name));
}
