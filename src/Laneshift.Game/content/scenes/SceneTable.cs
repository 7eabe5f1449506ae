using Laneshift.Engine.Scene;

namespace Laneshift.Game.Content;

/// <summary>The build index of every scene of the game.</summary>
public static class SceneIndex
{
    public const int FrontEnd = 0;
    public const int Garage = 1;
    public const int CityDriving = 2;
    public const int ThemeScreen = 3;
    public const int DesertDriving = 4;
    public const int SnowDriving = 5;
    public const int RenderDemo = 6;
}

/// <summary>One scene of the build: its index, its name and the builder that makes its objects.</summary>
public readonly record struct SceneRow(int BuildIndex, string Name, Action<LoadedScene> Build);

/// <summary>The scenes in the build. Adding a scene is one builder in this folder and one row here.</summary>
public static class SceneTable
{
    public static readonly SceneRow[] Rows =
    {
        new(SceneIndex.FrontEnd, "front end", FrontEndScene.Build),
        new(SceneIndex.Garage, "garage", GarageScene.Build),
        new(SceneIndex.CityDriving, "city driving", DrivingSceneBuilder.Build),
        new(SceneIndex.ThemeScreen, "theme screen", ThemeScreen.Build),
        new(SceneIndex.DesertDriving, "desert driving", scene => DrivingSceneBuilder.Build(scene, RoadTheme.Desert)),
        new(SceneIndex.SnowDriving, "snow driving", scene => DrivingSceneBuilder.Build(scene, RoadTheme.Snow)),
        new(SceneIndex.RenderDemo, "render demo", RenderDemoScene.Build),
    };

    /// <summary>Whether the build holds a scene at this index.</summary>
    public static bool Contains(int buildIndex)
    {
        foreach (var row in Rows)
            if (row.BuildIndex == buildIndex) return true;
        return false;
    }
}
