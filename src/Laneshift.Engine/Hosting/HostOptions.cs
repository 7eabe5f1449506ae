namespace Laneshift.Engine.Hosting;

/// <summary>How a host is set up.</summary>
public sealed record HostOptions
{
    /// <summary>Folder of the preference store; null keeps preferences in memory only.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seed of the game's random generator; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Seconds per frame in the headless host.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Registers the game's scenes (and anything else) on the new host.</summary>
    public Action<GameHost>? Content { get; init; }

    /// <summary>Scene whose survivors every run starts with when it starts at another scene.</summary>
    public int PersistentServicesScene { get; init; } = 0;

    /// <summary>Free-form settings (advert stand-in, network reachability, ...).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Headless screen size in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The most fixed steps one frame may run before the rest is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}
