using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>
/// A reference into one environment (see <see cref="LuaReferences"/>). Dispose releases it at once; a handle that is
/// never disposed is released by its finalizer at the environment's next call. Disposing after
/// the environment is gone does nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private static int s_live;
    private int _reference;

    private protected LuaRef(LuaEnvironment environment, IntPtr L, int index)
    {
        Environment = environment;
        _reference = environment.Reference(L, index);
        Interlocked.Increment(ref s_live);
    }

    /// <summary>Handles made and not yet released, in every environment.</summary>
    internal static int LiveCount => Volatile.Read(ref s_live);

    public LuaEnvironment Environment { get; }

    /// <summary>False once disposed, or when the environment is gone.</summary>
    public bool IsAlive => _reference > 0 && !Environment.IsDisposed;

    private protected int Reference
    {
        get
        {
            if (_reference <= 0) throw new ObjectDisposedException(GetType().Name);
            return _reference;
        }
    }

    /// <summary>The reference, unchecked (for calls that captured it while the handle was alive).</summary>
    internal int RawReference => _reference;

    /// <summary>Pushes the referenced value onto a stack of the same environment.</summary>
    internal bool PushTo(IntPtr L)
    {
        if (!IsAlive) return false;
        if (L != Environment.State && LuaEnvironment.FromState(L) != Environment) return false;
        Environment.PushReference(L, _reference);
        return true;
    }

    /// <summary>True when both handles refer to the same Lua value.</summary>
    public bool RefersTo(LuaRef other)
    {
        if (!IsAlive || !other.IsAlive || other.Environment != Environment) return false;
        IntPtr L = Environment.Enter(out int top);
        Environment.PushReference(L, _reference);
        Environment.PushReference(L, other._reference);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, top);
        return same;
    }

    public void Dispose()
    {
        int r = _reference;
        _reference = 0;
        if (r > 0)
        {
            Interlocked.Decrement(ref s_live);
            Environment.Release(r);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Disposes several handles, for instance all of one owner's: those of one environment
    /// that lie on one reference page are given back with one read of that page.</summary>
    public static void DisposeAll(params ReadOnlySpan<LuaRef?> handles)
    {
        var batch = new ReferenceBatch();
        foreach (var handle in handles)
        {
            if (handle is null) continue;
            int r = handle._reference;
            handle._reference = 0;
            GC.SuppressFinalize(handle);
            if (r <= 0) continue;
            Interlocked.Decrement(ref s_live);
            if (!handle.Environment.IsDisposed) batch.Remove(handle.Environment, r);
        }
        batch.End();
    }

    ~LuaRef()
    {
        if (_reference <= 0) return;
        Interlocked.Decrement(ref s_live);
        Environment.QueueRelease(_reference);
    }
}
