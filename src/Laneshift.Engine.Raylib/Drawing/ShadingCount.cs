namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// How many pixels a frame's solid surfaces shaded (<see cref="Shaded"/>, each time one passed the
/// depth test), how many pixels of the window they touched (<see cref="Covered"/>) and how many the
/// window has (<see cref="Pixels"/>). Counts above 255 layers on one pixel are not told apart.
/// </summary>
public readonly record struct ShadingCount(long Shaded, long Covered, long Pixels)
{
    /// <summary>Shaded pixels per covered pixel: 1 when no pixel is shaded twice.</summary>
    public double Overdraw => Covered == 0 ? 0 : Shaded / (double)Covered;
}
