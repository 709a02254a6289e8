namespace GameHall.Engine.Scene;

/// <summary>
/// Base of everything that lives in the scene. Once destroyed, a reference to it compares
/// equal to null (and converts to false), so cached references can tell that their object is gone.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the end-of-frame clean-up (or an immediate destroy) has removed the object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a deferred destroy is waiting for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the reference is not null and the object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA || !aliveB)
        {
            return aliveA == aliveB;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.IsDestroyPending)
        {
            return;
        }

        Threading.ThreadSafety.EnsureMainThread("Destroy");
        obj.IsDestroyPending = true;
        Runtime.Current.Scene.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now; used at shut-down and by tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        obj!.DestroyNow();
    }

    internal abstract void DestroyNow();
}
