using Laneshift.Engine.Scene;

namespace Laneshift.Game.World;

/// <summary>
/// Merges the props scattered onto each of <see cref="grounds"/> into batches on the ground's road
/// piece (see <see cref="SceneryBatches"/>). It acts in its first frame, so it is added after the
/// scatterers: they dress the pieces in theirs, which come first.
/// </summary>
public sealed class PropBatcher : Component
{
    public List<SceneObject> grounds = new();
    /// <summary>The length of a road piece, world units.</summary>
    public float pieceLength;

    protected override void OnFirstFrame()
    {
        foreach (var ground in grounds)
            if (ground.Transform.Parent is { } piece)
                SceneryBatches.MergeProps(piece.SceneObject, ground, pieceLength);
    }
}
