using Laneshift.Game.Content;

namespace Laneshift.Game.Tests.Prototypes;

/// <summary>The back key in the prototype scenes: those without a menu close the game; those with the run's HUD open its exit popup.</summary>
public sealed class BackKeyTests
{
    [Theory]
    [InlineData(SceneIndex.LaneCar)]
    [InlineData(SceneIndex.ForceCar)]
    [InlineData(SceneIndex.WheelCar)]
    [InlineData(SceneIndex.DemoScripts)]
    public void Escape_closes_a_prototype_scene_without_a_menu(int scene)
    {
        using var game = new GameFixture(scene);
        game.Host.StepFrames(5);
        Assert.False(game.Host.QuitRequested);
        game.Back();
        Assert.True(game.Host.QuitRequested);
    }

    [Theory]
    [InlineData(SceneIndex.EarlierTraffic)]
    [InlineData(SceneIndex.PooledRoad)]
    public void Escape_in_a_prototype_scene_with_the_runs_hud_opens_its_exit_popup(int scene)
    {
        using var game = new GameFixture(scene);
        game.Host.StepFrames(5);
        game.Back();
        Assert.False(game.Host.QuitRequested);
        Assert.True(game.Hud.Exitpopup!.ActiveSelf);
    }
}
