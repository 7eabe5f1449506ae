using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Hosting;

namespace Laneshift;

/// <summary>
/// The advertising stand-in's settings and the network switch: read from settings.json in the
/// data folder, then from the command line, which wins. A bad value in the file is reported and
/// left at its default; a bad value on the command line is a usage error.
/// </summary>
internal sealed class AdvertOptions
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read (far more than any set of settings needs).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The longest value a setting may have (advert ids included); a longer one is refused.</summary>
    public const int MaxValueLength = 256;

    private readonly Option<double?> _fillRate = new("--ads-fill-rate")
    {
        Description = "Share of advert requests that get an advert, 0 to 1 (default 1)",
        CustomParser = result => Launcher.ParseNumber(result, "--ads-fill-rate"),
    };
    private readonly Option<bool?> _offline = new("--ads-offline") { Description = "Adverts fail to load as if there were no network" };
    private readonly Option<bool?> _showFails = new("--ads-show-fails") { Description = "Adverts fail to show" };
    private readonly Option<int?> _loadDelay = new("--ads-load-delay")
    {
        Description = "Milliseconds an advert takes to load (default 1500)",
        CustomParser = result => Launcher.ParseWholeNumber(result, "--ads-load-delay"),
    };
    private readonly Option<bool> _noNetwork = new("--no-network") { Description = "Behave as if the machine had no network" };

    public IEnumerable<Option> All => new Option[] { _fillRate, _offline, _showFails, _loadDelay, _noNetwork };

    /// <summary>Problems with the command-line values.</summary>
    public void Check(ParseResult parsed, List<string> problems)
    {
        if (parsed.GetValue(_fillRate) is { } rate && !(rate is >= 0 and <= 1))
            problems.Add($"--ads-fill-rate must be a number from 0 to 1 (got '{rate.ToString(CultureInfo.InvariantCulture)}')");
        if (parsed.GetValue(_loadDelay) is { } delay && delay is < 0 or > 600_000) problems.Add("--ads-load-delay must be from 0 to 600000 milliseconds");
    }

    /// <summary>The settings of the file in <paramref name="dataDirectory"/>, overridden by the command line.</summary>
    public Dictionary<string, string> Read(ParseResult parsed, string dataDirectory, Action<string> warn)
    {
        var settings = ReadFile(Path.Combine(dataDirectory, FileName), warn);
        var problems = new List<string>();
        AdvertSettings.From(settings, problems);
        foreach (var p in problems)
        {
            warn($"{FileName}: {p}; the default is used");
            settings.Remove(p.Split(' ')[0]);
        }
        if (parsed.GetValue(_fillRate) is { } rate) settings[AdvertSettings.FillRateKey] = rate.ToString(CultureInfo.InvariantCulture);
        if (parsed.GetValue(_offline) is { } offline) settings[AdvertSettings.OfflineKey] = offline ? "true" : "false";
        if (parsed.GetValue(_showFails) is { } fails) settings[AdvertSettings.ShowFailsKey] = fails ? "true" : "false";
        if (parsed.GetValue(_loadDelay) is { } delay) settings[AdvertSettings.LoadDelayKey] = delay.ToString(CultureInfo.InvariantCulture);
        if (parsed.GetValue(_noNetwork)) settings[App.NetworkSetting] = "off";
        return settings;
    }

    /// <summary>
    /// A flat JSON object of known names to strings, numbers or booleans; a missing file is no
    /// settings, anything else wrong is reported and the rest of the file still counts.
    /// </summary>
    internal static Dictionary<string, string> ReadFile(string path, Action<string> warn)
    {
        var settings = new Dictionary<string, string>();
        string text;
        try
        {
            if (FileChecks.ReadRegularText(path, MaxFileBytes) is not { } read) return settings;
            text = read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"cannot read {path}: {ex.Message}; default settings are used");
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"{path} is not a JSON object of settings; default settings are used");
                return settings;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!IsKnown(property.Name))
                {
                    warn($"{path}: unknown setting '{Shortened(property.Name)}' is ignored");
                    continue;
                }
                string? value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value is null) warn($"{path}: '{property.Name}' must be a text, a number or true/false; it is ignored");
                else if (value.Length > MaxValueLength)
                    warn($"{path}: '{property.Name}' is {value.Length} characters long, more than the {MaxValueLength} a setting may have; the default is used");
                else if (property.Name == App.NetworkSetting && value is not ("on" or "off"))
                    warn($"{path}: '{App.NetworkSetting}' must be \"on\" or \"off\", not '{value}'; the default is used");
                else settings[property.Name] = value;
            }
        }
        catch (JsonException ex)
        {
            warn($"{path} is not valid JSON ({ex.Message}); default settings are used");
            settings.Clear();
        }
        return settings;
    }

    private static string Shortened(string text) =>
        text.Length <= MaxValueLength ? text : string.Concat(text.AsSpan(0, MaxValueLength), $"... ({text.Length} characters)");

    private static bool IsKnown(string name) => name == App.NetworkSetting || Array.IndexOf(AdvertSettings.Keys, name) >= 0;
}
