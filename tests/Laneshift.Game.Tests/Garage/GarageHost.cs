using System.Reflection;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Frontend;
using Laneshift.Game.Garage;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Garage;

/// <summary>
/// The real garage (build index 1) in the headless host, past its first display, with its store in
/// a temp folder. The shared catalogue's records are put back as they were when it is disposed, so
/// purchases, upgrades and paint do not leak into other tests.
/// </summary>
public sealed class GarageHost : IDisposable
{
    private readonly CatalogSnapshot _catalog = new(CarCatalog.Shared);

    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("laneshift-garage-").FullName;
    public GameHost Host { get; }

    public string StorePath => Path.Combine(DataDirectory, "prefs.db");

    /// <param name="before">Writes to the store before the garage opens (a returning player's progress).</param>
    /// <param name="settle">Run past the first display's 200 ms, so the bars and pack controls are set.</param>
    /// <param name="frameTime">Seconds per frame.</param>
    public GarageHost(Action<PreferenceStore>? before = null, bool settle = true, float frameTime = 1f / 60f)
    {
        Carselection.isColorFirstCall = true;
        Host = GameHost.CreateHeadless(new HostOptions { DataDirectory = DataDirectory, Seed = 1, Content = GameContent.Register, FrameTime = frameTime });
        before?.Invoke(Host.Prefs);
        Host.Start(SceneIndex.Garage);
        Host.Frame();
        if (settle) Wait(250);
    }

    public Carselection Garage => SceneObject.FindFirst<Carselection>() ?? throw new InvalidOperationException("no garage controller");
    public CarSelectionManager Shop => SceneObject.FindFirst<CarSelectionManager>() ?? throw new InvalidOperationException("no item shop");
    public PlayerCars Roster => CarCatalog.Shared.Roster;
    public SO_MasterSelection Items => CarCatalog.Shared.Items;
    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no audio service");

    public int Coins => Host.Prefs.GetInt("coin");

    /// <summary>Frames until at least <paramref name="ms"/> real milliseconds have passed.</summary>
    public void Wait(int ms) => Host.StepSeconds(ms / 1000f);

    /// <summary>Clicks an active object by name with the simulated mouse (two frames).</summary>
    public void Click(string name) => UiQuery.Click(Host, name);

    /// <summary>Clicks a button with the simulated mouse (two frames).</summary>
    public void Click(UiButton button) => UiQuery.Click(Host, button.SceneObject);

    /// <summary>The shown car's display model's Buy button.</summary>
    public UiButton BuyButtonOf(int car) => Garage.buttonList[car];

    public SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no active '{name}'");

    public bool IsActive(string name) => SceneObject.Find(name) is not null;

    /// <summary>Clicks the tab with the caption's name ("COLOR", "WHEEL", "CUSTOMISE", "STICKER").</summary>
    public void OpenTab(string caption) => Click(caption + "Tab");

    /// <summary>A second store on the same file: what a restarted game would read right now.</summary>
    public PreferenceStore OpenStoreFileAgain() => PreferenceStore.Open(StorePath);

    public LogCapture Log => Host.Log;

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

    /// <summary>Marks a car owned in the store and in its record, as a purchase would.</summary>
    public void Own(int car)
    {
        Host.Prefs.SetInt(StoredKeys.CarLockedKey(car), 0);
        Roster.cars[car].isLock = false;
        Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        _catalog.Restore();
        Carselection.isColorFirstCall = true;
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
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
