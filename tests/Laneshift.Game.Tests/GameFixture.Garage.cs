using System.Reflection;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests;

/// <summary>
/// What the garage tests reach: the garage controller and its item shop, the popups, paging and
/// tabs, and the host's car catalogue (each host builds its own, so what one test's purchases,
/// upgrades, paint and rims change no other test sees).
/// </summary>
public sealed partial class GameFixture
{
    /// <summary>The garage (build index 1) on a fresh store unless <paramref name="before"/> writes one, past its first display.</summary>
    /// <param name="before">Writes to the store before the garage opens (a returning player's progress).</param>
    /// <param name="settle">Run past the first display's 200 ms, so the bars and pack controls are set.</param>
    /// <param name="frameTime">Seconds per frame.</param>
    public static GameFixture GarageVisit(Action<PreferenceStore>? before = null, bool settle = true, float frameTime = DefaultFrameTime)
    {
        var g = new GameFixture(SceneIndex.Garage, firstRun: true, before: before, frameTime: frameTime);
        if (settle) g.Wait(250);
        return g;
    }

    public Carselection Garage => SceneObject.FindFirst<Carselection>() ?? throw new InvalidOperationException("no garage controller");
    public CarSelectionManager Shop => SceneObject.FindFirst<CarSelectionManager>() ?? throw new InvalidOperationException("no item shop");
    public PlayerCars Roster => CarCatalog.Shared.Roster;
    public SO_MasterSelection Items => CarCatalog.Shared.Items;

    public int Coins => Host.Prefs.GetInt("coin");

    public LogCapture Log => Host.Log;

    /// <summary>Frames until at least <paramref name="ms"/> real milliseconds have passed.</summary>
    public void Wait(int ms) => Host.StepSeconds(ms / 1000f);

    /// <summary>Clicks a button with the simulated mouse (two frames).</summary>
    public void Click(UiButton button) => UiQuery.Click(Host, button.SceneObject);

    /// <summary>The shown car's display model's Buy button.</summary>
    public UiButton BuyButtonOf(int car) => Garage.buttonList[car];

    public SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no active '{name}'");

    public bool IsActive(string name) => SceneObject.Find(name) is not null;

    /// <summary>Clicks the tab with the caption's name ("COLOR", "WHEEL", "CUSTOMISE", "STICKER").</summary>
    public void OpenTab(string caption) => Click(caption + "Tab");

    public UIManager Popups => UIManager.instance ?? throw new InvalidOperationException("no popup manager");

    /// <summary>Whether the message popup is up, with its text and its amount line (null while that line is hidden).</summary>
    public (bool Shown, string Text, string? Amount) Message =>
        (Popups.closePop!.ActiveSelf, Popups.messageTxt!.Text, Popups.buyAmtClose!.SceneObject.ActiveSelf ? Popups.buyAmtClose.Text : null);

    public bool BuyPopupOpen => Garage.buyPop!.ActiveSelf;

    /// <summary>Shows car <paramref name="car"/> with the Next button (as a player would), then lets the display finish.</summary>
    public void ShowCar(int car)
    {
        while (Garage.currentIndex != car) Click("NextButton");
        Wait(250);
    }
}
