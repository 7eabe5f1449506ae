using System.Numerics;

namespace Laneshift.Engine.Rendering;

/// <summary>
/// The look of the current scene: background colour and linear distance fog. A scene sets what
/// it wants while it is built; every scene load starts again from the defaults.
/// </summary>
public static class RenderSettings
{
    public static readonly Vector4 DefaultBackground = new(0.53f, 0.72f, 0.90f, 1f);

    /// <summary>Colour behind everything when a camera has no clear colour of its own.</summary>
    public static Vector4 BackgroundColor { get => Hosting.HostState.Current.BackgroundColor; set => Hosting.HostState.Current.BackgroundColor = value; }

    public static bool FogEnabled { get => Hosting.HostState.Current.FogEnabled; set => Hosting.HostState.Current.FogEnabled = value; }

    public static Vector4 FogColor { get => Hosting.HostState.Current.FogColor; set => Hosting.HostState.Current.FogColor = value; }

    /// <summary>Distance from the camera (world units) where fog begins.</summary>
    public static float FogStart { get => Hosting.HostState.Current.FogStart; set => Hosting.HostState.Current.FogStart = value; }

    /// <summary>Distance from the camera (world units) where fog hides everything.</summary>
    public static float FogEnd { get => Hosting.HostState.Current.FogEnd; set => Hosting.HostState.Current.FogEnd = value; }

    /// <summary>How much fog covers a point <paramref name="distance"/> units from the camera: 0 none, 1 full.</summary>
    public static float FogAmount(float distance)
    {
        if (!FogEnabled) return 0f;
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
    }

    /// <summary>Back to the defaults (done before each scene is built).</summary>
    public static void Reset()
    {
        BackgroundColor = DefaultBackground;
        FogEnabled = false;
        FogColor = DefaultBackground;
        FogStart = 50f;
        FogEnd = 300f;
    }
}
