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
/// tabs, and the shared car catalogue, which every fixture puts back as it was built (purchases,
/// upgrades, paint and rims change its records and materials).
/// </summary>
public sealed partial class GameFixture
{
    /// <summary>The shared catalogue as it was built, before any garage or run of a test changed it.</summary>
    private static readonly CatalogSnapshot BuiltCatalog = new(CarCatalog.Shared);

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

    private static void RestoreCatalog() => BuiltCatalog.Restore();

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

/// <summary>The changeable state of the shared catalogue (record fields, per-car arrays, material colours and textures), to put back later.</summary>
internal sealed class CatalogSnapshot
{
    private readonly List<(object Record, FieldInfo Field, object? Value)> _fields = new();
    private readonly List<(Material Material, System.Numerics.Vector4 Color, Texture? Texture)> _materials = new();

    public CatalogSnapshot(CarCatalog catalog)
    {
        foreach (var car in catalog.Roster.cars)
        {
            Keep(car);
            foreach (var m in new[] { car.SelectCarMaterial, car.PlayerCarmaterial, car.SelectTireMaterial, car.PlayerTireMaterial })
                if (m is not null) _materials.Add((m, m.Color, m.MainTexture));
        }
        foreach (var c in catalog.Items.ColorList) Keep(c);
        foreach (var w in catalog.Items.WheelList) Keep(w);
        foreach (var d in catalog.Items.DecalList) Keep(d);
    }

    private void Keep(object record)
    {
        foreach (var f in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(record);
            _fields.Add((record, f, v is Array a ? a.Clone() : v));
        }
    }

    public void Restore()
    {
        foreach (var (record, field, value) in _fields) field.SetValue(record, value is Array a ? a.Clone() : value);
        foreach (var (m, color, texture) in _materials)
        {
            m.Color = color;
            m.MainTexture = texture;
        }
    }
}
