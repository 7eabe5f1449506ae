using Laneshift.Engine.Audio;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;

namespace Laneshift.Engine.Hosting;

/// <summary>No window: a fixed frame time, simulated devices and silent audio. Used by tests and benchmarks.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly float _frameTime;

    public HeadlessPlatform(float frameTime, int width, int height, IAudioDevice? audio = null)
    {
        _frameTime = frameTime;
        ScreenWidth = width;
        ScreenHeight = height;
        Audio = audio ?? new SilentAudioDevice();
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool CloseRequested => false;
    public IAudioDevice Audio { get; }
    public SimulatedInput Input { get; } = new();

    /// <summary>The simulated device's network: reachable unless a test says otherwise.</summary>
    public bool NetworkReachable { get; set; } = true;

    /// <summary>Addresses the game asked to open, in order.</summary>
    public List<Uri> OpenedUrls { get; } = new();

    /// <summary>Seconds the next frames take; tests may change it.</summary>
    public float FrameTime { get; set; }

    public float BeginFrame(InputState state, int targetFrameRate)
    {
        Input.Fill(state);
        return FrameTime > 0 ? FrameTime : _frameTime;
    }

    public void Present(GameHost host) { }

    public void OpenUrl(Uri url)
    {
        OpenedUrls.Add(url);
        Log.Info($"open url {url}");
    }

    public void Dispose() => Audio.Dispose();
}
