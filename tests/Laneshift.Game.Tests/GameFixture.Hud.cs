using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Game.Hud;

namespace Laneshift.Game.Tests;

/// <summary>What the HUD tests reach: the HUD, its parts by name, and the end of a run.</summary>
public sealed partial class GameFixture
{
    public UiController_PlayArea Hud => UiController_PlayArea.instance ?? throw new InvalidOperationException("no HUD");

    /// <summary>An object of the HUD by name, active or not.</summary>
    public SceneObject Part(string name) =>
        Hud.Transform.FindDeep(name)?.SceneObject ?? throw new InvalidOperationException($"the HUD has no '{name}'");

    public SceneObject PausePopup => Part("PausePopup");

    public bool EngineLoopPlaying => Audio.carAudioSource!.IsPlaying;

    /// <summary>What the crash sequence does at its end: pause, then open the game-over popup.</summary>
    public void EndRun(int runCoins)
    {
        UiController_PlayArea.coinsShow = runCoins;
        Hud.isGameoverUI = true;
        GameTime.Scale = 0f;
        Hud.GameOverPopup(Hud.gameOver);
    }
}
