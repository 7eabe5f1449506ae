using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Frontend;

namespace Laneshift.Game.Content;

/// <summary>
/// A piece of the menu's road: a short stretch of the city road, its surface at the height where
/// the menu's car is created, the piece's pivot in its middle. Each copy gets its own scenery.
/// </summary>
public static class MenuRoad
{
    public const float PieceLength = 26f;

    public static Template Piece()
    {
        int copies = 0;
        return new Template("Menu Road Piece", () =>
        {
            var root = new SceneObject("Menu Road Piece");
            var road = CityRoad.BuildPiece("Road", 0f, seed: 100 + copies++, length: PieceLength);
            road.SetParent(root.Transform, keepWorldPose: false);
            road.LocalPosition = new Vector3(0f, GameManager.CarPosition.Y, 0f);
            return root;
        });
    }
}
