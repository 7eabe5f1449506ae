using System.Globalization;

namespace Laneshift.Game.Driving;

/// <summary>
/// The text of a whole number with a fixed suffix (" km/h", " m"). Texts of small numbers are
/// made once and kept; a larger number's text is made when the number changes.
/// </summary>
internal sealed class NumberText
{
    private const int Kept = 1000;

    private readonly string _suffix;
    private readonly string?[] _small = new string?[Kept];
    private int _last = int.MinValue;
    private string _lastText = "";

    public NumberText(string suffix) => _suffix = suffix;

    public string For(int value)
    {
        if (value == _last) return _lastText;
        string text;
        if (value >= 0 && value < Kept) text = _small[value] ??= Make(value);
        else text = Make(value);
        _last = value;
        _lastText = text;
        return text;
    }

    private string Make(int value) => value.ToString(CultureInfo.InvariantCulture) + _suffix;
}
