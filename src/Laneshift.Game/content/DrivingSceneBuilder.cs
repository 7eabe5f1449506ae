using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Content;

/// <summary>The city driving scene (build index 2): the follow camera's place and the run HUD.</summary>
public static class DrivingSceneBuilder
{
    public const int BuildIndex = 2;
    public const string SceneName = "city driving";

    public static void Build(Engine.Scene.Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0f, 3.2f, -7f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1f, 6f), Vector3.UnitY);

        HudBuilder.Build(restartScene: BuildIndex);
    }
}
