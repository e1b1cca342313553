namespace Tinderloft.Engine;

/// Base of scene objects and components. Once destroyed (at the end of the frame that asked for it)
/// an object compares equal to null, as scripts and host code expect of a dead engine object.
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    public virtual string Name { get; set; } = "";

    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => o is not null && !o.destroyed;

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => destroyed ? "null" : $"{Name} ({GetType().Name})";

    /// Destroys an object or a component at the end of the current frame.
    public static void Destroy(EngineObject obj)
    {
        if (obj is null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        Runtime.Current.QueueDestroy(obj);
    }

    /// Destroys an object or component at once, outside the frame loop (tests, shutdown).
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.destroyPending = true;
        Runtime.Current.DestroyNow(obj);
    }
}
