using Laneshift.Engine.Scene;

namespace Laneshift.Game.Content;

/// <summary>The driving scenes' layers and the measures of the road.</summary>
public static class RoadLayout
{
    public const int RoadLayer = 8;
    public const int LeftWallLayer = 9;
    public const int RightWallLayer = 10;
    public const int PlayerCarLayer = 11;
    public const int TrafficCarLayer = 12;
    /// <summary>The player car's wheel mounts: their rays see the road, which the car's body never touches.</summary>
    public const int WheelLayer = 13;

    public const string LeftWallTag = "LeftWall";
    public const string RightWallTag = "RightWall";
    public const string TrafficCarTag = "TrafficCar";
    public const string PlayerTag = "Player";

    public const int LaneCount = 4;
    public const float LaneWidth = 3f;
    /// <summary>Distance from the road's middle to the inner face of each wall.</summary>
    public const float WallInnerX = LaneCount * LaneWidth * 0.5f;
    public const float WallThickness = 0.5f;
    public const float WallHeight = 0.9f;

    /// <summary>Length of one road piece; the two pieces leapfrog by twice this.</summary>
    public const float PieceLength = 320f;
    /// <summary>Middle of the first piece; the second follows end to end.</summary>
    public const float FirstPieceZ = 120f;

    /// <summary>The x of lane <paramref name="lane"/>'s middle, lane 0 on the left.</summary>
    public static float LaneX(int lane) => (lane - (LaneCount - 1) * 0.5f) * LaneWidth;

    /// <summary>Names the layers (once per process is enough; naming again changes nothing).</summary>
    public static void DefineLayers()
    {
        Layers.Define(RoadLayer, "Road");
        Layers.Define(LeftWallLayer, LeftWallTag);
        Layers.Define(RightWallLayer, RightWallTag);
        Layers.Define(PlayerCarLayer, "PlayerCar");
        Layers.Define(TrafficCarLayer, TrafficCarTag);
        Layers.Define(WheelLayer, "Wheels");
    }

    /// <summary>
    /// Which layers never touch: traffic cars pass through one another (their own car-ahead rule
    /// keeps them apart) and, holding their own height, through the road and the walls; the
    /// player car's body rides on its wheels above the road. Call inside a running host.
    /// </summary>
    public static void SetCollisions()
    {
        Engine.Physics.PhysicsSettings.IgnoreLayerCollision(TrafficCarLayer, TrafficCarLayer);
        Engine.Physics.PhysicsSettings.IgnoreLayerCollision(TrafficCarLayer, RoadLayer);
        Engine.Physics.PhysicsSettings.IgnoreLayerCollision(TrafficCarLayer, LeftWallLayer);
        Engine.Physics.PhysicsSettings.IgnoreLayerCollision(TrafficCarLayer, RightWallLayer);
        Engine.Physics.PhysicsSettings.IgnoreLayerCollision(PlayerCarLayer, RoadLayer);
    }

    public static LayerMask LeftWallMask => LayerMask.Of(LeftWallLayer);
    public static LayerMask RightWallMask => LayerMask.Of(RightWallLayer);
    public static LayerMask TrafficMask => LayerMask.Of(TrafficCarLayer);
}
