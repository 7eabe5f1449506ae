using System.Globalization;
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;
using Laneshift.Game.Ads;
using Laneshift.Game.Driving;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Hud;

/// <summary>
/// The screen of a run: the speed and distance texts the car writes, the stored coin total and
/// high score, the first-run intro, the pause, exit and game-over popups and their buttons, and
/// the modal flag <see cref="isGameoverUI"/> that blocks the back key and the pause button.
/// </summary>
public sealed class UiController_PlayArea : Component
{
    private const string NoAdverts = "No internet or Mobile Ads not initialized.";

    public Label? speedTxt;
    public Label? Distancetxt;
    public SceneObject? gameOver;
    public UiButton? HomeBtn;
    public UiButton? restartBtn;
    public UiButton? GarageBtn;
    public UiButton? AddBtn;
    public Label? CoinText;
    /// <summary>The HUD of the current driving scene; the newest one wins and it is never cleared.</summary>
    public static UiController_PlayArea? instance { get => GameState.Current.playArea; set => GameState.Current.playArea = value; }
    public Label? HighScoreTxt;
    public Label? CurrenScoreTxt;
    public Label? CoinCollecteTxt;
    public Label? YourText;
    public Label? YourFinalTxt;
    public SceneObject? Exitpopup;
    public SceneObject? IntroMessage;
    public UiButton? closeBtn;
    /// <summary>A modal state is up (first-run intro pending or shown, pause popup, crash): blocks the back key and the pause button.</summary>
    public bool isGameoverUI;
    public Label[] gameOverTxt = Array.Empty<Label>();
    /// <summary>Coins earned in the current run.</summary>
    public static int coinsShow { get => GameState.Current.coinsShow; set => GameState.Current.coinsShow = value; }
    public CoinsManager? coinsManager;
    public SceneObject? coinInitialPosition;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        Show(CoinText, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
        if (Prefs.GetInt(StoredKeys.FirstInro, 0) == 0)
        {
            ShowIntroMessage(5000);
            Prefs.SetInt(StoredKeys.FirstInro, 1);
            isGameoverUI = true;
        }
        coinsShow = 0;
    }

    protected override void OnFrame()
    {
        if (InputDevices.Current.BackKeyPressed && !isGameoverUI) ExitPopup();
    }

    // ---------- called by code ----------

    /// <summary>Adds coins to the stored total and shows it.</summary>
    public void setCoins(int coin)
    {
        int total = MathX.AddSaturating(PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0), coin);
        Show(CoinText, total);
        PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, total);
    }

    /// <summary>Stores and shows the score when it reaches the stored best; otherwise shows the stored best.</summary>
    public void SetHighScore(float score)
    {
        int stored = PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.HighSCORE, 0);
        if (score >= stored)
        {
            int rounded = MathX.RoundHalfEven(score);
            Show(HighScoreTxt, rounded);
            PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.HighSCORE, rounded);
        }
        else Show(HighScoreTxt, stored);
    }

    public void SetCurrentScore(float distance) => Show(CurrenScoreTxt, MathX.RoundHalfEven(distance));

    public void SetCollectedCoins(int coin) { }

    /// <summary>The first-run intro: after a real-time wait, shows the intro popup and freezes the game until its close button.</summary>
    public async void ShowIntroMessage(int delay)
    {
        await Delay(delay);
        if (IntroMessage != null) IntroMessage.SetActive(true);
        GameTime.Scale = 0f;
        var audio = AudioManager.Instance;
        if (audio != null) audio.StopSound(audio.carAudioSource);
        if (closeBtn != null) closeBtn.OnClick.AddListener(() => resumeGamePlay(IntroMessage, false));
    }

    /// <summary>Closes (or opens) a popup and lets the run go on: time scale 1, the modal flag cleared, the engine loop started again.</summary>
    public void resumeGamePlay(SceneObject? screen, bool isOpen)
    {
        AudioManager.PlayButtonClick();
        if (screen != null) screen.SetActive(isOpen);
        GameTime.Scale = 1f;
        isGameoverUI = false;
        StartEngineLoop();
    }

    // ---------- bound to buttons ----------

    public void PauseScreen(SceneObject? screen)
    {
        AudioManager.PlayButtonClick();
        if (isGameoverUI) return;
        GameTime.Scale = 0f;
        if (screen != null) screen.SetActive(true);
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            audio.VolumeDown(audio.musicSource);
            audio.StopSound(audio.carAudioSource);
        }
        isGameoverUI = true;
    }

    public void ResumeBtn(SceneObject? screen)
    {
        AudioManager.PlayButtonClick();
        if (screen != null) screen.SetActive(false);
        GameTime.Scale = 1f;
        StartEngineLoop();
        var audio = AudioManager.Instance;
        if (audio != null) audio.VolumeUp(audio.musicSource);
        isGameoverUI = false;
    }

    /// <summary>Shows the exit popup and pauses; leaves <see cref="isGameoverUI"/> as it was. Also the back key.</summary>
    public void ExitPopup()
    {
        if (Exitpopup != null) Exitpopup.SetActive(true);
        GameTime.Scale = 0f;
        var audio = AudioManager.Instance;
        if (audio != null) audio.StopSound(audio.carAudioSource);
    }

    /// <summary>The on-screen head-light button: tells the traffic controller, when there is one.</summary>
    public void CheckDipper()
    {
        var notify = Traffic.TraficController.checkTrafficDelegate;
        if (notify != null) notify();
    }

    /// <summary>Reloads a scene, through an interstitial advert when the network and the adverts controller are there.</summary>
    public void RestartBtnWithAds(int sceneIndex)
    {
        AudioManager.PlayButtonClick();
        var audio = AudioManager.Instance;
        if (audio != null) audio.StopSound(audio.carAudioSource);
        var adverts = AddmobAdds.instance;
        if (App.NetworkReachable && adverts != null)
        {
            adverts.ShowInterstitialAd(_ => LoadScene(sceneIndex));
            return;
        }
        Log.Info(NoAdverts);
        LoadScene(sceneIndex);
    }

    public void RestartGame(int sceneIndex) => LoadScene(sceneIndex);

    public void GameOverBtn(int index)
    {
        LoadScene(index);
        GameTime.Scale = 1f;
        coinsShow = 0;
    }

    /// <summary>The reward button: a rewarded advert; its coins come with <see cref="RewardsCoin"/> when it closes.</summary>
    public void ShowCoinrewards()
    {
        var adverts = AddmobAdds.instance;
        if (!App.NetworkReachable || adverts == null)
        {
            Log.Info(NoAdverts);
            return;
        }
        adverts.ShowRewardedAd(_ => Log.Info("Rewards Ads Running...."));
    }

    // ---------- game over and rewards ----------

    /// <summary>Opens the game-over popup with the run's coins and the stored total, and plays its reveal.</summary>
    public void GameOverPopup(SceneObject? pop)
    {
        if (pop != null) pop.SetActive(true);
        Show(CoinCollecteTxt, coinsShow);
        UIBtnAnimations();
        Show(YourFinalTxt, PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0));
    }

    /// <summary>
    /// The reveal: one sequence on unscaled time slides the heading, the score texts and the end
    /// buttons into place; four buttons when the run earned coins (the fourth is the reward), else three.
    /// </summary>
    public void UIBtnAnimations()
    {
        if (AddBtn != null) AddBtn.Interactable = true;
        var sequence = Tween.Sequence().SetUpdate(true);
        if (YourText != null)
            sequence.Append(Tween.AnchoredPosition(YourText.Rect, new Vector2(0f, 100f), 0.2f).SetEase(Ease.OutBack));
        foreach (var label in gameOverTxt)
        {
            if (label == null) continue;
            sequence.Append(Tween.AnchoredPositionX(label.Rect, -323f, 0.3f).SetEase(Ease.OutBack));
            sequence.AppendInterval(0.2f);
        }

        int coins = ReadInt(CoinCollecteTxt);
        if (coins != 0)
        {
            if (AddBtn != null) AddBtn.SceneObject.SetActive(true);
            sequence.AppendInterval(0.4f);
            AppendButton(sequence, restartBtn, new Vector2(-580f, -420f));
            AppendButton(sequence, GarageBtn, new Vector2(-210f, -420f));
            AppendButton(sequence, HomeBtn, new Vector2(160f, -420f));
            AppendButton(sequence, AddBtn, new Vector2(520f, -420f));
        }
        else
        {
            if (AddBtn != null) AddBtn.SceneObject.SetActive(false);
            sequence.AppendInterval(0.4f);
            AppendButton(sequence, restartBtn, new Vector2(-383f, -420f));
            AppendButton(sequence, GarageBtn, new Vector2(0f, -420f));
            AppendButton(sequence, HomeBtn, new Vector2(357f, -420f));
        }
    }

    private static void AppendButton(Sequence sequence, UiButton? button, Vector2 to)
    {
        if (button == null) return;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return;
        sequence.Append(Tween.AnchoredPosition(rect, to, 0.2f).SetEase(Ease.OutBack));
    }

    /// <summary>
    /// Credits a watched rewarded advert: twice the run's coins shown on the popup (100 when there
    /// were none), the coin fly-in, and the new total shown and stored. The reward button stays
    /// visible but cannot be used again.
    /// </summary>
    public async void RewardsCoin()
    {
        if (AddBtn != null) AddBtn.Interactable = false;
        int coins = ReadInt(CoinCollecteTxt);
        int reward = coins == 0 ? 100 : MathX.AddSaturating(coins, coins);
        Show(CoinCollecteTxt, reward);
        int total = MathX.AddSaturating(PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0), reward);
        await Delay(300);
        if (coinsManager == null)
        {
            Log.Warning("the HUD has no coins manager; the reward is stored without the fly-in");
            Show(YourFinalTxt, total);
            PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, total);
            return;
        }
        var from = coinInitialPosition != null ? coinInitialPosition.Transform.Position : coinsManager.Transform.Position;
        coinsManager.Animate(from, 7);
        coinsManager.Coins = total;
        Show(YourFinalTxt, coinsManager.Coins);
        PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, coinsManager.Coins);
    }

    // ---------- helpers ----------

    private static void Show(Label? label, int value)
    {
        if (label != null) NumberText.Show(label, value, "");
    }

    /// <summary>A label's text read as an int; text that is no number reads as 0.</summary>
    private static int ReadInt(Label? label)
    {
        if (label == null) return 0;
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        Log.Warning($"'{label.Text}' on {label.Name} is not a whole number; read as 0");
        return 0;
    }

    private static void StartEngineLoop()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.PlaySound(audio.carAudioSource, audio.carRunningSound, true, audio.sfxVolume);
    }

    private static void LoadScene(int buildIndex)
    {
        var scenes = SceneManager.Current;
        if (scenes is null)
        {
            Log.Error($"cannot load scene {buildIndex}: no game host is running");
            return;
        }
        scenes.Load(buildIndex);
    }
}
