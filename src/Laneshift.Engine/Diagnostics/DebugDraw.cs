using System.Numerics;

namespace Laneshift.Engine.Diagnostics;

/// <summary>Development-only lines and rays; drawn by the window when enabled, ignored otherwise.</summary>
public static class DebugDraw
{
    public static bool Enabled { get => Hosting.HostState.Current.DebugDrawEnabled; set => Hosting.HostState.Current.DebugDrawEnabled = value; }

    /// <summary>One line to draw this frame, in world units, with its RGBA colour.</summary>
    public readonly record struct Line(Vector3 From, Vector3 To, Vector4 Color);

    private static List<Line> Lines => Hosting.HostState.Current.DebugLines;

    /// <summary>The lines asked for this frame; the window reads them while it draws (main thread), and the frame loop forgets them at its end.</summary>
    public static IReadOnlyList<Line> Pending => Lines;

    public static void DrawLine(Vector3 from, Vector3 to, Vector4 color)
    {
        if (Enabled) Lines.Add(new Line(from, to, color));
    }

    /// <summary>
    /// The direction is not normalised, so its length sets the line's length.
    /// </summary>
    public static void DrawRay(Vector3 from, Vector3 direction, Vector4 color)
    {
        if (Enabled) Lines.Add(new Line(from, from + direction, color));
    }

    internal static void EndFrame() => Lines.Clear();
}
