using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Content;

/// <summary>
/// The light of a scene: the sky colour behind everything, haze from <see cref="FogStart"/> to
/// <see cref="FogEnd"/> world units from the camera, and the sun (Euler degrees, colour,
/// intensity, the ambient light every surface gets).
/// </summary>
public readonly record struct SkyLook(Vector4 Background, Vector4 Fog, float FogStart, float FogEnd,
    Vector3 SunEuler, Vector4 SunColor, float SunIntensity, Vector4 Ambient)
{
    /// <summary>The light the sun gives when a look does not say.</summary>
    public static readonly Vector4 DefaultAmbient = new(0.4f, 0.42f, 0.48f, 1f);

    /// <summary>Sets the sky and the haze and adds the sun.</summary>
    public void Apply()
    {
        RenderSettings.BackgroundColor = Background;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = Fog;
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = SunEuler;
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = SunColor;
        light.Intensity = SunIntensity;
        light.Ambient = Ambient;
    }
}
