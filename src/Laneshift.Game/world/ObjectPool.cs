using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// A pool of clones of one template: <see cref="poolSize"/> clones made when it starts, handed
/// out inactive; when every clone is in use it makes one more, with no upper bound.
/// </summary>
public sealed class ObjectPool : Component
{
    public Template? platformPrefab;
    public int poolSize = 10;
    /// <summary>Every clone made, in order of creation; it only grows.</summary>
    public List<SceneObject> pool = new();

    protected override void OnFirstFrame()
    {
        pool = new List<SceneObject>();
        for (int i = 0; i < poolSize; i++) pool.Add(MakeClone());
    }

    /// <summary>The first clone that is not active in the scene, still inactive; a new one when all are in use.</summary>
    public SceneObject GetPooledObject()
    {
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].ActiveInScene) return pool[i];
        var clone = MakeClone();
        pool.Add(clone);
        return clone;
    }

    public void ReturnToPool(SceneObject obj) => obj.SetActive(false);

    private SceneObject MakeClone()
    {
        var template = platformPrefab ?? throw new InvalidOperationException($"the pool on {Name} has no template");
        var clone = SceneObject.Instantiate(template);
        clone.SetActive(false);
        return clone;
    }
}
