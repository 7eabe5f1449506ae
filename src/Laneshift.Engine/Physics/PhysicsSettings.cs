namespace Laneshift.Engine.Physics;

/// <summary>
/// Settings of the running host's physics: which pairs of object layers never touch. A pair
/// set to ignore each other makes no contact (solid or trigger); casts still see both layers.
/// </summary>
public static class PhysicsSettings
{
    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or touch again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) =>
        PhysicsWorld.Require().SetLayersIgnore(a, b, ignore);

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> are set to pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b) =>
        PhysicsWorld.Require().LayersIgnore(a, b);
}
