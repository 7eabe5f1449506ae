using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Game.Content;

/// <summary>The city's light: a pale-blue sky, haze that thickens into the distance, and a warm sun.</summary>
public static class CitySky
{
    /// <summary>Sets the sky and the haze (fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/>) and adds the sun.</summary>
    public static void Apply(float fogStart, float fogEnd, Vector3 sunEuler, Vector4 sunColor) =>
        Look(fogStart, fogEnd, sunEuler, sunColor).Apply();

    /// <summary>The city's light with the given haze and sun.</summary>
    public static SkyLook Look(float fogStart, float fogEnd, Vector3 sunEuler, Vector4 sunColor) =>
        new(Rgba.FromHex("#8CC4EC"), Rgba.FromHex("#BFD9EC"), fogStart, fogEnd, sunEuler, sunColor, 1.05f, SkyLook.DefaultAmbient);

    /// <summary>The scene's main camera.</summary>
    public static Camera AddMainCamera(float fieldOfView, float farClip)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.FarClip = farClip;
        return camera;
    }
}
