namespace Laneshift.Game.Garage;

/// <summary>The garage's way to the message popup and the buy popup's amount label.</summary>
internal static class Popups
{
    /// <summary>Shows a message (and an amount line when <paramref name="amount"/> is not 0), when a message popup listens.</summary>
    public static void Message(string text, int amount)
    {
        var show = Shown;
        if (show != null) show(text, amount);
    }

    /// <summary>Sets the buy popup's amount label.</summary>
    public static void SetBuyAmount(int amount)
    {
        var set = AmountSet;
        if (set != null) set(amount);
    }

    internal static Action<string, int>? Shown;
    internal static Action<int>? AmountSet;
}
