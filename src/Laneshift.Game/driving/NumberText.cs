using System.Globalization;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Driving;

/// <summary>Writes a whole number and a fixed suffix (" km/h", " m") into a label without making a string.</summary>
internal static class NumberText
{
    public static void Show(Label label, int value, string suffix)
    {
        Span<char> buffer = stackalloc char[16 + 8];
        value.TryFormat(buffer, out int digits, provider: CultureInfo.InvariantCulture);
        int length = digits;
        if (suffix.AsSpan().TryCopyTo(buffer[digits..])) length += suffix.Length;
        label.SetText(buffer[..length]);
    }
}
