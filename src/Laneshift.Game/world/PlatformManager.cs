using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Game.Frontend;
using Laneshift.Game.Progress;

namespace Laneshift.Game.World;

/// <summary>
/// A straight road of equal pieces from a pool that follows a car: at start it lays
/// <see cref="initialPlatformCount"/> pieces from z = 0 and has the front-end manager create the
/// car; then, once the car is a piece length past the rearmost piece, that piece moves to the
/// front, at most one per frame.
/// </summary>
public sealed class PlatformManager : Component
{
    public ObjectPool? objectPool;
    public Transform? carTransform;
    /// <summary>Length of one piece and spacing of the pieces, world units.</summary>
    public float platformLength = 26f;
    public int initialPlatformCount = 5;
    /// <summary>The live pieces, rearmost first.</summary>
    public Queue<SceneObject> activePlatforms = new();
    /// <summary>The z at which the next piece goes.</summary>
    public float nextSpawnPosition;
    public PlayerCars? selectedCars;
    /// <summary>Nothing uses it.</summary>
    public SceneObject? Player;

    protected override void OnFirstFrame()
    {
        activePlatforms = new Queue<SceneObject>();
        var pool = objectPool ?? throw new InvalidOperationException($"the road on {Name} has no pool");
        var first = pool.GetPooledObject();
        first.Transform.Position = Vector3.Zero;
        first.SetActive(true);
        activePlatforms.Enqueue(first);
        nextSpawnPosition = platformLength;
        for (int i = 0; i < initialPlatformCount - 1; i++) LayPiece(pool.GetPooledObject());

        var manager = GameManager.Instance;
        if (manager == null || selectedCars is null)
        {
            Log.Error("the menu road has no front-end manager or no roster; no car drives it");
            return;
        }
        var car = manager.PlayerCargenerate(selectedCars);
        if (car != null) carTransform = car.Transform;
    }

    protected override void OnFrame()
    {
        if (carTransform == null || activePlatforms.Count == 0) return;
        var rear = activePlatforms.Peek();
        if (carTransform.Position.Z > rear.Transform.Position.Z + platformLength)
        {
            activePlatforms.Dequeue();
            rear.SetActive(false);
            LayPiece(rear);
        }
    }

    private void LayPiece(SceneObject piece)
    {
        piece.Transform.Position = new Vector3(0f, 0f, nextSpawnPosition);
        piece.SetActive(true);
        activePlatforms.Enqueue(piece);
        nextSpawnPosition += platformLength;
    }
}
