namespace Laneshift.Engine.Scene;

/// <summary>
/// A recipe for a scene object hierarchy. Each copy is built fresh by the template's builder,
/// so references inside a copy point at that copy's own parts. Shared assets (meshes, materials,
/// clips) that the builder captures are shared by all copies.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public string Name { get; }

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    internal SceneObject Build()
    {
        var root = _build();
        if (root.Name == "Object") root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
