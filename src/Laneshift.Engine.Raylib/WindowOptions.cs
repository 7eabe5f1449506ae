namespace Laneshift.Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The smallest window every screen is laid out for; a window cannot be made or dragged smaller.</summary>
    public const int MinWidth = 640, MinHeight = 480;

    /// <summary>Size in pixels; unset, a window is 1280x720 and fullscreen takes the monitor's size.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Fills the monitor: at the given size when the monitor has a mode of that size, else at the monitor's own.</summary>
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Laneshift";

    /// <summary>Smooths polygon edges (four samples per pixel).</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Runs as fast as it can whatever frame rate the game asks for (benchmarks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Passes the window library's own information lines through (errors always are).</summary>
    public bool NativeLog { get; init; }
}

/// <summary>No window could be opened: no display, or the graphics driver refused.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
