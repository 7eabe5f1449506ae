using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Rendering;

/// <summary>
/// Sunlight: parallel rays travelling along its object's forward axis, plus the ambient light
/// that reaches every surface. The window lights the scene with the first enabled one.
/// </summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Colour of the light (RGB, 0..1; alpha unused).</summary>
    public Vector4 Color { get; set; } = new(1f, 0.96f, 0.9f, 1f);

    /// <summary>Multiplies <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light every surface gets whatever way it faces (RGB, 0..1).</summary>
    public Vector4 Ambient { get; set; } = new(0.4f, 0.42f, 0.48f, 1f);

    /// <summary>The way the light travels, in world space (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled light; null when there is none.</summary>
    public static DirectionalLight? Main => RenderRegistry.Lights.Count > 0 ? RenderRegistry.Lights[0] : null;

    protected override void OnEnabled()
    {
        if (!RenderRegistry.Lights.Contains(this)) RenderRegistry.Lights.Add(this);
    }

    protected override void OnDisabled() => RenderRegistry.Lights.Remove(this);
}
