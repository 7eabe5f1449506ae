namespace Laneshift.Engine.Scene;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null
/// and converts to false, so game code that tests a reference treats it as empty.
/// Use <c>== null</c> or the bool conversion, not <c>is null</c>, to see that rule.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    /// <summary>True once the object has been removed at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed => _destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
