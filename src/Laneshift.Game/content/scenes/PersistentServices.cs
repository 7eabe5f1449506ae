using Laneshift.Engine.Audio;
using Laneshift.Engine.Scene;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>The services that live in the front end and survive every later scene load.</summary>
public static class PersistentServices
{
    public static void Build()
    {
        BuildAudioService();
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
