using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Game.World;

namespace Laneshift.Game.Prototypes;

/// <summary>
/// A list pool that hands out its objects already placed and switched on; when all are in use it
/// makes a new one, switched on, at the asked place. It fills itself as the road's pool does.
/// </summary>
public sealed class ObjectPoolDemo : Component
{
    public Template? platformPrefab;
    public int poolSize = 10;
    private readonly List<SceneObject> pool = new();

    /// <summary>Every object of the pool, in order of creation.</summary>
    public IReadOnlyList<SceneObject> Pool => pool;

    protected override void OnFirstFrame() => ObjectPool.Fill(pool, platformPrefab, poolSize, this);

    /// <summary>The first free object moved to <paramref name="position"/> and switched on; a new one there when none is free.</summary>
    public SceneObject GetObjectFromPool(Vector3 position)
    {
        var free = ObjectPool.FirstFree(pool);
        if (free != null)
        {
            free.Transform.Position = position;
            free.SetActive(true);
            return free;
        }
        var made = SceneObject.Instantiate(platformPrefab!, position, Quaternion.Identity);
        pool.Add(made);
        return made;
    }

    public void ReturnObjectToPool(SceneObject obj) => obj.SetActive(false);
}
