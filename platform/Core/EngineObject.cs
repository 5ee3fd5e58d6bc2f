namespace Ulvra.Platform;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object compares
/// equal to null, so game code can test a reference with <c>obj == null</c> or <c>if (obj)</c>.
/// Using a destroyed object any other way raises <see cref="DestroyedObjectException"/>, which the
/// loop catches and logs per component instead of stopping the game.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    public abstract string Name { get; set; }

    public static bool Exists(EngineObject o) => o is not null && !o.destroyed;

    public static implicit operator bool(EngineObject o) => Exists(o);

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aLive = Exists(a), bLive = Exists(b);
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && !Exists(this);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    internal void ThrowIfDestroyed()
    {
        if (destroyed) throw new DestroyedObjectException(Name);
    }
}
