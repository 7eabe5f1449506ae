/*
 * Boots whole scenes through GameFixture and checks what a player meets in the menus. One class
 * covers the opening screen and the walk from it through the garage to the city run. The other
 * reads the label texts of three menu scenes. Both drive a real host frame by frame and look
 * objects up by name or component, so renaming a button breaks them.
 */
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Content;

public class FrontEndSceneTests
{
    [Fact]
    public void FrontEnd_shows_the_title_over_the_road_with_the_music_playing()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        Assert.Equal("LANESHIFT", SceneObject.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.NotNull(Camera.Main);
        Assert.True(game.Audio.musicSource!.IsPlaying);
        Assert.Equal(60, Engine.Timing.GameTime.TargetFrameRate);
    }

    [Fact]
    public void PlayButton_clicks_through_the_garage_to_the_city_run_keeping_the_audio_service()
    {
        using var game = new GameFixture(SceneIndex.FrontEnd, firstRun: true);
        // Taken before the scene changes, so the later Assert.Same proves that one instance lived
        // through both loads.
        var audio = game.Audio;
        UiQuery.Click(game.Host, "PlayButton");
        // The click does not promise an immediate change of scene, so the test steps until the
        // build index changes, with a limit of 10.
        Assert.True(game.Host.RunUntil(() => game.Host.Scenes.ActiveScene!.BuildIndex == SceneIndex.Garage, 10));
        game.Host.StepFrames(2);
        UiQuery.Click(game.Host, "DriveButton");
        Assert.True(game.Host.RunUntil(() => game.Host.Scenes.ActiveScene!.BuildIndex == SceneIndex.CityDriving, 10));
        game.Host.StepFrames(3);
        Assert.Same(audio, AudioManager.Instance);
        Assert.NotNull(SceneObject.FindFirst<CarController>());
        Assert.Equal(2, audio.sfsSource!.OneShotsPlayed); // PLAY and DRIVE
    }
}

/// <summary>The menus' words serve the mouse, the keyboard and a finger alike.</summary>
public class MenuWordingTests
{
    [Theory]
    [InlineData(SceneIndex.FrontEnd)]
    [InlineData(SceneIndex.Garage)]
    [InlineData(SceneIndex.ThemeScreen)]
    public void No_label_of_a_menu_names_one_way_of_pressing(int scene)
    {
        using var game = new GameFixture(scene, firstRun: true);
        game.Host.StepFrames(20);
        var words = new[] { "TAP", "CLICK", "TOUCH", "SWIPE" };
        // Inactive labels count too, so hidden panels are checked. The pattern has a word boundary
        // in front but none behind: "Tapping" is caught as well as "TAP".
        foreach (var label in SceneObject.FindAll<Label>(includeInactive: true))
        foreach (var word in words)
            Assert.False(System.Text.RegularExpressions.Regex.IsMatch(label.Text, $@"\b{word}", System.Text.RegularExpressions.RegexOptions.IgnoreCase),
                $"'{label.Text}' on {label.SceneObject.Name} speaks of one way of pressing");
    }
}
