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
    public const int LaneCar = 7;
    public const int ForceCar = 8;
    public const int WheelCar = 9;
    public const int EarlierTraffic = 10;
    public const int DemoScripts = 11;
    public const int PooledRoad = 12;
}

/// <summary>One scene of the build: its index, its name, the builder that makes its objects and what it shows.</summary>
public readonly record struct SceneRow(int BuildIndex, string Name, Action<LoadedScene> Build, string Description = "");

/// <summary>The scenes in the build. Adding a scene is one builder in this folder and one row here.</summary>
public static class SceneTable
{
    public static readonly SceneRow[] Rows =
    {
        new(SceneIndex.FrontEnd, "front end", FrontEndScene.Build, "The title screen over the city road by day, under a blue sky"),
        new(SceneIndex.Garage, "garage", GarageScene.Build, "The garage: cars, colours, wheels, decals and upgrades"),
        new(SceneIndex.CityDriving, "city driving", DrivingSceneBuilder.Build, "A run through the city traffic"),
        new(SceneIndex.ThemeScreen, "theme screen", ThemeScreen.Build, "The road themes: city, desert and snow"),
        new(SceneIndex.DesertDriving, "desert driving", scene => DrivingSceneBuilder.Build(scene, RoadTheme.Desert), "A run through the desert traffic"),
        new(SceneIndex.SnowDriving, "snow driving", scene => DrivingSceneBuilder.Build(scene, RoadTheme.Snow), "A run through the snow traffic"),
        new(SceneIndex.RenderDemo, "render demo", RenderDemoScene.Build, "Drawing check: fogged road, red blocks right, blue left, a lit car, a decal, a burst"),
        LaneCarScene.Scene.Row(SceneIndex.LaneCar),
        ForceCarScene.Scene.Row(SceneIndex.ForceCar),
        WheelCarScene.Scene.Row(SceneIndex.WheelCar),
        EarlierTrafficScene.Scene.Row(SceneIndex.EarlierTraffic),
        DemoScriptsScene.Scene.Row(SceneIndex.DemoScripts),
        PooledRoadScene.Scene.Row(SceneIndex.PooledRoad),
    };

    /// <summary>Whether the build holds a scene at this index.</summary>
    public static bool Contains(int buildIndex)
    {
        foreach (var row in Rows)
            if (row.BuildIndex == buildIndex) return true;
        return false;
    }
}
