namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets.
/// A destroyed object stays a valid C# reference but reads as absent through <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Unique for the process; handy as a dictionary key that survives renames.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True when the reference is non-null and the object has not been destroyed.</summary>
    public static bool Live(EngineObject? o) => o is not null && o.IsAlive;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!Live(o)) return;
        o!.RequestDestroy();
    }

    /// <summary>Destroys the object now, running its teardown hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!Live(o)) return;
        o!.DestroyNow();
    }

    /// <summary>Queues destruction; objects that need no frame alignment (assets) may destroy at once.</summary>
    protected virtual void RequestDestroy() => DestroyNow();

    /// <summary>Tears the object down; overrides call <see cref="MarkDestroyed"/> when done.</summary>
    protected internal virtual void DestroyNow() => MarkDestroyed();

    /// <summary>Flags the object as gone; every later liveness test reads false.</summary>
    protected internal void MarkDestroyed() => IsAlive = false;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
