using System.Globalization;
using Laneshift.Game.Frontend;

namespace Laneshift.Game.Garage;

/// <summary>The garage's way to the scene's popup manager: the message popup and the buy popup's price label.</summary>
internal static class Popups
{
    /// <summary>Shows a message (with an amount line when <paramref name="amount"/> is not 0), when a popup manager listens.</summary>
    public static void Message(string text, int amount)
    {
        var show = UIManager.purchasePopup;
        if (show != null) show(text, amount);
    }

    /// <summary>The message of an offer the coins do not cover, naming the shortfall.</summary>
    public static string ShortOfCoins(int shortfall) =>
        TheamSelection.ShortMessage + shortfall.ToString(CultureInfo.InvariantCulture) + " Coins";

    /// <summary>Sets the buy popup's price label ("Amount: N").</summary>
    public static void SetBuyAmount(int amount) => UIManager.instance?.SetBuyAmount(amount);
}
