using System.Numerics;
using Laneshift.Engine.Audio;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Ads;
using Laneshift.Game.Frontend;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>The services that live in the front end and survive every later scene load.</summary>
public static class PersistentServices
{
    public static void Build()
    {
        BuildAudioService();
        BuildPausePopup();
        new SceneObject("AddmobAdds").AddComponent<AddmobAdds>();
        BuildSavingNotice();
    }

    /// <summary>The line over every screen while progress is not being saved: a canvas of its own, at the top edge.</summary>
    private static void BuildSavingNotice()
    {
        var root = new SceneObject("SavingNotice");
        root.AddComponent<Canvas>().SortOrder = 60;
        var notice = root.AddComponent<SavingNotice>();
        var strip = Widgets.Panel("SavingNoticeStrip", root.Transform, UiLayout.Pinned(Anchors.Top, Vector2.Zero, new Vector2(1500f, 36f)), HudArt.Dim, 0f);
        strip.RaycastTarget = false;
        notice.strip = strip.SceneObject;
        notice.line = Widgets.Text("SavingNoticeLine", strip.Transform, UiLayout.Centred(new Vector2(1480f, 34f)), "", 24f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);
        strip.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The persistent pause popup: a canvas of its own over every scene with a hidden popup whose
    /// RESUME closes it and lets time run, and whose HOME also goes back to the front end.
    /// </summary>
    private static UiManager BuildPausePopup()
    {
        var root = new SceneObject("UiManager");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var manager = root.AddComponent<UiManager>();
        var popup = Widgets.Overlay("PersistentPausePopup", root.Transform);
        manager.popOpen = popup;
        var panel = Widgets.PopupPanel("PersistentPausePanel", popup.Transform, new Vector2(860f, 600f));
        Widgets.Text("PersistentPauseTitle", panel, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -60f), new Vector2(760f, 120f)),
            "PAUSED", 96f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);
        var resume = Widgets.Button("PersistentResumeButton", panel, UiLayout.Centred(new Vector2(460f, 130f), new Vector2(0f, -20f)), HudArt.Green, "RESUME");
        var home = Widgets.Button("PersistentHomeButton", panel, UiLayout.Centred(new Vector2(460f, 130f), new Vector2(0f, -180f)), HudArt.Blue, "HOME");
        resume.Button.OnClick.AddListener(() =>
        {
            manager.isPopOpen(false);
            manager.pauseResumePop(popup);
        });
        home.Button.OnClick.AddListener(() =>
        {
            manager.isPopOpen(false);
            manager.pauseResumePop(popup);
            manager.NextSceneRedirect(SceneIndex.FrontEnd);
        });
        var keys = popup.AddComponent<UiFocusScope>();
        keys.DefaultButton = keys.CancelButton = resume.Button;
        popup.SetActive(false);
        return manager;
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
