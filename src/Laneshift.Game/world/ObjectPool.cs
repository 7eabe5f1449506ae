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
        Fill(pool, platformPrefab, poolSize, this);
    }

    /// <summary>The first clone that is not active in the scene, still inactive; a new one when all are in use.</summary>
    public SceneObject GetPooledObject()
    {
        var free = FirstFree(pool);
        if (free != null) return free;
        var clone = Clone(platformPrefab, this);
        pool.Add(clone);
        return clone;
    }

    public void ReturnToPool(SceneObject obj) => obj.SetActive(false);

    /// <summary>Appends <paramref name="count"/> inactive clones of <paramref name="template"/> to <paramref name="pool"/>.</summary>
    internal static void Fill(List<SceneObject> pool, Template? template, int count, Component owner)
    {
        for (int i = 0; i < count; i++) pool.Add(Clone(template, owner));
    }

    /// <summary>The first pooled object that is not active in the scene, or null when all are in use.</summary>
    internal static SceneObject? FirstFree(List<SceneObject> pool)
    {
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].ActiveInScene) return pool[i];
        return null;
    }

    /// <summary>A clone standing where the template stands, switched off.</summary>
    private static SceneObject Clone(Template? template, Component owner)
    {
        var clone = SceneObject.Instantiate(template ?? throw new InvalidOperationException($"the pool on {owner.Name} has no template"));
        clone.SetActive(false);
        return clone;
    }
}
