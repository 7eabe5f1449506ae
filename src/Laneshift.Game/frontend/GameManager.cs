using System.Numerics;
using Laneshift.Engine.Audio;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Frontend;

/// <summary>
/// The front-end menu: applies the stored music and effects switches to the audio service and
/// toggles them, opens the exit popup on the back key, quits, opens links, pauses and resumes
/// through the popup manager, loads scenes and creates the car the menu road drives. One per
/// scene, registered in <see cref="Instance"/>; it does not survive scene loads.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Where the menu's car is created.</summary>
    public static readonly Vector3 CarPosition = new(-1.47f, -5.95f, 0f);

    private const int On = 0;
    private const int Off = 1;

    public static GameManager? Instance { get => GameState.Current.gameManager; set => GameState.Current.gameManager = value; }

    public SceneObject? Exitpopup;
    /// <summary>Set by <see cref="LoadNextScene"/>; nothing reads it.</summary>
    public bool isSoundOn;
    public UiButton? bgBtnOn;
    public UiButton? bgBtnOff;
    public UiButton? sfxBtnOn;
    public UiButton? sfxBtnOff;
    /// <summary>The menu's 3-D scenery, switched on at start.</summary>
    public SceneObject? mainScreenWorld;
    public UiButton? rateBtn;
    public UiButton? moreBtn;

    protected override void OnFirstFrame()
    {
        if (Instance == null) Instance = this;
        else SceneObject.Destroy(SceneObject);
        GameTime.Scale = 1f;
        onOfSfx(Prefs.GetInt(StoredKeys.SfxSound, On));
        onOfBackgrounsound(Prefs.GetInt(StoredKeys.BgSound, On));
        if (mainScreenWorld != null) mainScreenWorld.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFrame()
    {
        if (InputDevices.Current.BackKeyPressed) ExitPopup();
    }

    /// <summary>Creates the stored car of the roster (car 0 when none is stored) where the menu road starts.</summary>
    public SceneObject? PlayerCargenerate(PlayerCars selectedCars)
    {
        int index = PlayerprefbsKeys.HasKey(PlayerprefbsKeys.Key.PLAYER_CARS)
            ? PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.PLAYER_CARS, 0)
            : 0;
        if (index < 0 || index >= selectedCars.cars.Count)
        {
            Engine.Diagnostics.Log.Warning($"stored car {index} is not in the roster of {selectedCars.cars.Count} cars; the menu shows car 0");
            index = 0;
        }
        var template = selectedCars.cars.Count > 0 ? selectedCars.cars[index].Carprefab : null;
        if (template is null)
        {
            Engine.Diagnostics.Log.Error($"car {index} of the roster has no driving model; the menu road has no car");
            return null;
        }
        return SceneObject.Instantiate(template, CarPosition, Quaternion.Identity);
    }

    // ---------- the sound switches ----------

    /// <summary>The effects switch: 0 on, 1 off; any other value is stored and changes nothing.</summary>
    public void onOfSfx(int count)
    {
        Prefs.SetInt(StoredKeys.SfxSound, count);
        int value = Prefs.GetInt(StoredKeys.SfxSound, On);
        var audio = AudioManager.Instance;
        if (value == On)
        {
            // The play requests come first: a source switched off earlier is only activated, not started.
            if (audio != null)
            {
                Play(audio.sfsSource);
                Play(audio.carAudioSource);
                SetActive(audio.sfsSource, true);
                SetActive(audio.carAudioSource, true);
            }
            Show(sfxBtnOff, false);
            Show(sfxBtnOn, true);
        }
        else if (value == Off)
        {
            if (audio != null)
            {
                Stop(audio.sfsSource);
                Stop(audio.carAudioSource);
                SetActive(audio.sfsSource, false);
                SetActive(audio.carAudioSource, false);
            }
            Show(sfxBtnOff, true);
            Show(sfxBtnOn, false);
        }
    }

    /// <summary>The music switch: 0 on, 1 off; any other value is stored and changes nothing.</summary>
    public void onOfBackgrounsound(int count)
    {
        Prefs.SetInt(StoredKeys.BgSound, count);
        int value = Prefs.GetInt(StoredKeys.BgSound, On);
        if (value == On) onBgCore();
        else if (value == Off) offBgCore();
    }

    /// <summary>Music on, without storing it.</summary>
    public void onBg() => onBgCore();

    /// <summary>Music off, without storing it.</summary>
    public void offBg() => offBgCore();

    public void onSfx() { }

    public void offSfx() { }

    private void onBgCore()
    {
        var music = AudioManager.Instance?.musicSource;
        SetActive(music, true);
        Play(music);
        Show(bgBtnOff, false);
        Show(bgBtnOn, true);
    }

    private void offBgCore()
    {
        var music = AudioManager.Instance?.musicSource;
        Stop(music);
        Show(bgBtnOff, true);
        Show(bgBtnOn, false);
        SetActive(music, false);
    }

    // ---------- buttons ----------

    /// <summary>Opens an address in the browser: http and https only, anything else is refused with a warning.</summary>
    public void AddLinkOnButton(string str) => App.OpenUrl(str);

    public void PauseScreen(SceneObject? gameObject)
    {
        UIManager.instance!.EnableUI(gameObject);
        GameTime.Scale = 0f;
    }

    public void Resumescreen(SceneObject? gameObject)
    {
        UIManager.instance!.DisableUI(gameObject);
        GameTime.Scale = 1f;
    }

    /// <summary>Enables the registered popup manager; the argument is not used.</summary>
    public void EnableUi(SceneObject? gameObject)
    {
        var ui = UIManager.instance;
        if (ui != null) ui.Enabled = true;
    }

    public void LoadNextScene(int index)
    {
        isSoundOn = true;
        AudioManager.PlayButtonClick();
        MenuScenes.Load(index);
    }

    /// <summary>Shows the exit popup and pauses. Also the back key.</summary>
    public void ExitPopup()
    {
        if (Exitpopup != null) Exitpopup.SetActive(true);
        GameTime.Scale = 0f;
    }

    /// <summary>Quits at the end of the frame; the argument is not used.</summary>
    public void ExitGame(int sceneIndex)
    {
        App.Quit();
        AudioManager.PlayButtonClick();
    }

    public void ExitMain()
    {
        App.Quit();
        AudioManager.PlayButtonClick();
    }

    public void ResumeBtnHome(SceneObject? screen)
    {
        if (screen != null) screen.SetActive(false);
        GameTime.Scale = 1f;
        AudioManager.PlayButtonClick();
    }

    // ---------- helpers ----------

    private static void Play(AudioSource? source)
    {
        if (source != null) source.Play();
    }

    private static void Stop(AudioSource? source)
    {
        if (source != null) source.Stop();
    }

    private static void SetActive(AudioSource? source, bool active)
    {
        if (source != null) source.SceneObject.SetActive(active);
    }

    private static void Show(UiButton? button, bool shown)
    {
        if (button != null) button.SceneObject.SetActive(shown);
    }
}
