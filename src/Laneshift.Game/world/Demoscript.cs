using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;

namespace Laneshift.Game.World;

/// <summary>
/// A treadmill of two pieces moving toward −z at <see cref="moveSpeed"/>; once the piece that
/// jumped last is more than 0.3 of a piece length behind z = 0, the rear piece jumps two piece lengths ahead.
/// </summary>
public sealed class Demoscript : Component
{
    public Transform? firstRoad;
    public Transform? secondRoad;
    public float roadLength = 1770f;
    public float moveSpeed = 10f;
    public Transform? lastRoad;

    protected override void OnFirstFrame() => lastRoad = secondRoad;

    protected override void OnFrame()
    {
        if (firstRoad == null || secondRoad == null || lastRoad == null) return;
        float step = -moveSpeed * GameTime.Delta;
        firstRoad.Position += new System.Numerics.Vector3(0f, 0f, step);
        secondRoad.Position += new System.Numerics.Vector3(0f, 0f, step);
        if (lastRoad.Position.Z < -0.3f * roadLength) SwapPlatform();
    }

    private void SwapPlatform()
    {
        var rear = firstRoad!.Position.Z < secondRoad!.Position.Z ? firstRoad : secondRoad;
        rear.Position += new System.Numerics.Vector3(0f, 0f, 2f * roadLength);
        lastRoad = rear;
    }
}
