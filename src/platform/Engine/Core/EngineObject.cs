namespace Brandolix.Engine;

/// <summary>
/// Base of everything the engine manages: scene objects, components and assets.
/// A destroyed engine object counts as none in every null test, in C# and in Lua.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public virtual string Name { get; set; }

    /// <summary>Unique per process; stable for the object's life.</summary>
    public int InstanceId { get; }

    /// <summary>Set once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The engine null test: null or destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>The engine null test's positive form.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>In the runtime's destroy queue, so a second destroy in the same frame is not queued twice.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>Marks an asset destroyed when its content is unloaded.</summary>
    protected void MarkAssetDestroyed() => IsDestroyed = true;

    /// <summary>The script environment's slot owner that holds this object, and the slot: kept on
    /// the object instead of in a lookup of that environment's, since nearly every object is held
    /// by one environment at most.</summary>
    internal object? ScriptSlotOwner;
    internal int ScriptSlot;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
