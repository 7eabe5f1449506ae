namespace Laneshift.Engine.Ads;

/// <summary>What initialisation reports; nothing in it changes what the SDK does afterwards.</summary>
public sealed record InitialisationStatus(bool NetworkReachable, string Description)
{
    public override string ToString() => Description;
}

/// <summary>One ad request. The stand-in reads nothing from it; a load takes a fresh one.</summary>
public sealed class AdRequest
{
    /// <summary>Keywords a game may attach (none are needed).</summary>
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

/// <summary>Why a load failed. Its text form is what a log line prints.</summary>
public sealed record LoadError(int Code, string Message)
{
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public override string ToString() => $"code {Code}: {Message}";
}

/// <summary>Why a shown advert failed to cover the game.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int AlreadyUsed = 1;
    public const int NotReady = 2;
    public const int PresentationFailed = 3;

    public override string ToString() => $"code {Code}: {Message}";
}

/// <summary>What an impression earned: a value in millionths of the currency unit, and the currency's code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded advert grants once watched to its end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A banner's size in canvas units of a 1920 x 1080 screen.</summary>
public readonly record struct BannerSize(float Width, float Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly BannerSize Standard = new(960f, 150f);
}

public enum BannerPosition { Top, Bottom }
