using Laneshift.Engine.Core;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.Frontend;

/// <summary>Spins the wheels of the car on the menu screen about their own x axes, once per physics step.</summary>
public sealed class MainScreenCar : Component
{
    public SceneObject[] wheelMeshes = Array.Empty<SceneObject>();
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;

    protected override void OnFixedStep()
    {
        float degrees = rotationSpeed * GameTime.FixedStep;
        var turn = MathX.Euler(degrees, 0f, 0f);
        for (int i = 0; i < wheelMeshes.Length; i++)
        {
            var wheel = wheelMeshes[i];
            if (wheel == null) continue;
            wheel.Transform.LocalRotation = wheel.Transform.LocalRotation * turn;
        }
    }
}
