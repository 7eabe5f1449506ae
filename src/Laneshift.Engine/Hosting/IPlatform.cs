using Laneshift.Engine.Audio;
using Laneshift.Engine.Input;

namespace Laneshift.Engine.Hosting;

/// <summary>
/// What the host needs of a window system: a frame's input and elapsed time, drawing, sound,
/// the screen's size and the browser. The headless platform fills it without a window.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Screen size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    IAudioDevice Audio { get; }

    /// <summary>
    /// Starts a frame: waits for the frame's turn at <paramref name="targetFrameRate"/> (-1: the
    /// platform's own pace), fills <paramref name="state"/> with the devices, returns the real
    /// seconds since the last frame.
    /// </summary>
    float BeginFrame(InputState state, int targetFrameRate);

    /// <summary>Draws the frame: the scene through its cameras, then the screen layer.</summary>
    void Present(GameHost host);

    /// <summary>Opens an http or https address in the user's browser.</summary>
    void OpenUrl(Uri url);
}
