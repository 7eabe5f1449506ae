using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.World;

/// <summary>Spins a rotor about its own z axis at <see cref="rotationSpeed"/> degrees per second of game time.</summary>
public sealed class TurbineRotate : Component
{
    public float rotationSpeed;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, rotationSpeed * GameTime.Delta));
}
