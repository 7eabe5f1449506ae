using System.Globalization;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Garage;

/// <summary>
/// Shows the upgrade pack price of the garage's shown car; the text is made again only when the
/// price changes (another car shown, a level taken).
/// </summary>
public sealed class PackPriceLabel : Component
{
    internal Carselection? Garage;
    internal Label? Amount;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (Garage?.select_cars is not { } roster || Amount is null) return;
        int index = Garage.currentIndex;
        if ((uint)index >= (uint)roster.cars.Count) return;
        int price = roster.cars[index].CustomAmount;
        if (price == _shown) return;
        _shown = price;
        Amount.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}
