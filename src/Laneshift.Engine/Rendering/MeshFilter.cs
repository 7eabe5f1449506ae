using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Rendering;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared by every filter given the same one.</summary>
    public Mesh? Mesh { get; set; }

    protected override void OnEnabled() => GetComponent<MeshRenderer>()?.FindFilter();
}
