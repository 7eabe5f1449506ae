// Buys everything the garage sells, through its own buttons, so a test can kill the process at
// any moment and check that no coins were spent without their unlock, or the reverse.
// Usage: Laneshift.PurchaseProbe <data dir>
// Opens the real garage on the store in <data dir>, sets the coins to "probe.start" (saved, then
// prints "ready"), then buys cars 1 to 4, every owned car's upgrade pack and every locked item
// of every car, printing "bought <what>" after each confirm, and "done" at the end.
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Garage;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Laneshift.PurchaseProbe <data dir>");
    return 2;
}

const int StartCoins = 1_000_000;
using var host = GameHost.CreateHeadless(new HostOptions { DataDirectory = args[0], Seed = 1, Content = GameContent.Register });
host.Start(SceneIndex.Garage);
host.StepSeconds(0.3f);
var garage = SceneObject.FindFirst<Carselection>()!;
var shop = SceneObject.FindFirst<CarSelectionManager>()!;
host.Prefs.SetInt("probe.start", StartCoins);
host.Prefs.SetInt("coin", StartCoins);
host.Prefs.Save();
Say("ready");

// Stops by itself after a while in case the test that started it is gone.
var deadline = DateTime.UtcNow.AddSeconds(60);
var roster = CarCatalog.Shared.Roster.cars;

for (int car = 0; car < roster.Count && DateTime.UtcNow < deadline; car++)
{
    Show(car);
    if (roster[car].isLock)
    {
        Press(garage.buttonList[car]);
        Press(garage.confirmBtn!);
        Say($"bought car {car}");
    }
    host.Invoke(garage.onSelectCustom);
    Press(garage.confirmBtn!);
    Say($"bought pack {car}");
    OpenTab(0);
    BuyLocked<Laneshift.Game.Progress.SO_ColorSelection>(shop.ColorCells, "colour", car);
    OpenTab(1);
    BuyLocked<Laneshift.Game.Progress.SO_WheelSelection>(shop.WheelCells, "wheel", car);
    OpenTab(3);
    BuyLocked<Laneshift.Game.Progress.SO_Decal>(shop.DecalCells, "decal", car);
}
Say("done");
return 0;

void BuyLocked<T>(IReadOnlyList<SelectButtonBase<T>> cells, string kind, int car) where T : class
{
    for (int i = 0; i < cells.Count; i++)
    {
        if (!cells[i].buyButton!.SceneObject.ActiveSelf) continue;
        Press(cells[i].buyButton!);
        Press(shop.popBuyBtn!);
        if (!cells[i].buyButton!.SceneObject.ActiveSelf) Say($"bought {kind} {i} of car {car}");
    }
}

void OpenTab(int tab)
{
    host.Invoke(() => garage.ActiveButtongroupObject(tab));
    host.StepSeconds(0.25f);
}

void Show(int car)
{
    while (garage.currentIndex != car) host.Invoke(garage.NextBtnclick);
    host.StepSeconds(0.25f);
}

void Press(UiButton button)
{
    host.Invoke(button.Click);
    host.Frame();
}

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}
