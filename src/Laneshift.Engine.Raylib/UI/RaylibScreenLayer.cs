using Laneshift.Engine.Hosting;

namespace Laneshift.Engine.Raylib.UI;

/// <summary>Draws the screen layer (canvases, labels, images, buttons) over the 3D picture.</summary>
public static class RaylibScreenLayer
{
    /// <summary>Called once per frame after the scene is drawn, inside the window's drawing pass.</summary>
    public static void Draw(GameHost host)
    {
    }
}
