using System.Numerics;
using Laneshift.Engine.Audio;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>The game's scenes by build index.</summary>
public static class GameContent
{
    public const int FrontEnd = 0;

    public static void Register(GameHost host)
    {
        host.Scenes.Register(FrontEnd, "front end", BuildFrontEnd);
        host.Scenes.Register(DrivingSceneBuilder.BuildIndex, DrivingSceneBuilder.SceneName, DrivingSceneBuilder.Build);
        DemoScenes.Register(host);
    }

    private static void BuildFrontEnd(Engine.Scene.Scene scene)
    {
        BuildAudioService();

        DemoScenes.BuildPlain(scene);

        BuildTitle();
    }

    /// <summary>The game's name over the road, with a line under it.</summary>
    private static void BuildTitle()
    {
        var canvasObject = new SceneObject("Title Canvas");
        canvasObject.AddComponent<Canvas>();
        var top = new Vector2(0.5f, 1f);
        HudBuilder.Text("Title", canvasObject.Transform, top, new Vector2(0f, -230f), new Vector2(1400f, 220f),
            "LANESHIFT", 190f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        HudBuilder.Text("Tagline", canvasObject.Transform, top, new Vector2(0f, -380f), new Vector2(1400f, 90f),
            "Weave through the traffic. Pass close. Don't crash.", 54f, HudArt.Text, TextAlign.MiddleCenter);
    }

    /// <summary>The persistent audio service: music, engine-loop and effect sources on their own objects, and the game's clips.</summary>
    private static AudioManager BuildAudioService()
    {
        var sounds = SoundSynth.Sounds;
        var root = new SceneObject("AudioManager");
        var service = root.AddComponent<AudioManager>();
        root.AddComponent<SoundManager>();

        service.musicSource = new SceneObject("Music", root.Transform).AddComponent<AudioSource>();
        service.carAudioSource = new SceneObject("Car Audio", root.Transform).AddComponent<AudioSource>();
        service.sfsSource = new SceneObject("Sfx", root.Transform).AddComponent<AudioSource>();

        service.backgroundMusic = sounds.Music;
        service.backgroundMusicClip = sounds.Music;
        service.carRunningSound = sounds.EngineLoop;
        service.carBreak = sounds.Brake;
        service.carCresh = sounds.Crash;
        service.carCreshSecond = sounds.Crash;
        service.CoinCollect = sounds.Coin;
        service.dipper = sounds.HeadLightFlash;
        service.ButtonClick = sounds.Click;
        service.ItemsClick = sounds.Click;
        service.LockClick = sounds.LockClick;
        service.sfxClips = new[] { sounds.Click, sounds.LockClick, sounds.Coin, sounds.Crash, sounds.Brake, sounds.HeadLightFlash };
        return service;
    }
}
