/*
 * Registers the front end at build index 0 and leaves the other scenes to DemoScenes. The front
 * end is assembled by a callback handed to the scene registry: it creates the audio service, has
 * DemoScenes fill in the plain scene, then adds the title object. The audio clips come from the
 * shared SoundSynth set, and one clip may serve several slots of the service.
 */
using System.Numerics;
using Laneshift.Engine.Audio;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>The game's scenes by build index.</summary>
public static class GameContent
{
    public const int FrontEnd = 0;

    public static void Register(GameHost host)
    {
        host.Scenes.Register(FrontEnd, "front end", BuildFrontEnd);
        DemoScenes.Register(host);
    }

    /// <summary>
    /// Only BuildPlain is given the scene; the audio and title objects are constructed without
    /// naming one.
    /// </summary>
    private static void BuildFrontEnd(Engine.Scene.Scene scene)
    {
        BuildAudioService();

        DemoScenes.BuildPlain(scene);

        new SceneObject("Title").AddComponent<TitleCard>().Title = "LANESHIFT";
    }

    /// <summary>The persistent audio service: music, engine-loop and effect sources on their own objects, and the game's clips.</summary>
    private static AudioManager BuildAudioService()
    {
        var sounds = SoundSynth.Sounds;
        var root = new SceneObject("AudioManager");
        var service = root.AddComponent<AudioManager>();
        root.AddComponent<SoundManager>();

        // Each source sits on its own child of the root, so music, engine loop and effects keep
        // separate AudioSource settings.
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
        // Code that picks from this array by position depends on its order: 0 click, 1 lock click,
        // 2 coin, 3 crash, 4 brake, 5 head-light flash.
        service.sfxClips = new[] { sounds.Click, sounds.LockClick, sounds.Coin, sounds.Crash, sounds.Brake, sounds.HeadLightFlash };
        return service;
    }
}

/// <summary>A line of title text on the front end, until the screen layer draws real labels.</summary>
public sealed class TitleCard : Component
{
    public string Title = "";
}
