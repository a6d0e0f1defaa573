using System.Collections;
using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>
/// A Lua function (or coroutine) as a step routine: each step resumes the coroutine, and the value
/// it yields is the routine's current wait (nil: the next frame). A Lua error ends the routine
/// and comes out of the step as a <see cref="LuaException"/>.
/// </summary>
public sealed unsafe class LuaRoutine : LuaRef, IEnumerator
{
    private readonly IntPtr _thread;
    private bool _finished;

    private LuaRoutine(LuaEnvironment environment, IntPtr L, IntPtr thread) : base(environment, L, -1) => _thread = thread;

    /// <summary>Makes a routine of the function or coroutine at a stack slot; null for other values.</summary>
    internal static LuaRoutine? FromStack(IntPtr L, int index)
    {
        index = lua_absindex(L, index);
        var env = LuaEnvironment.FromState(L);
        lua_checkstack(L, 2);
        IntPtr thread;
        switch (lua_type(L, index))
        {
            case TFunction:
                thread = lua_newthread(L);
                lua_pushvalue(L, index);
                lua_xmove(L, thread, 1);
                break;
            case TThread:
                thread = lua_tothread(L, index);
                lua_pushvalue(L, index);
                break;
            default:
                return null;
        }
        var routine = new LuaRoutine(env, L, thread);
        Pop(L, 1);
        return routine;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Current = null;
        if (_finished || !IsAlive) return false;
        IntPtr L = Environment.Enter(out _);
        int status = lua_status(_thread);
        if (status != Ok && status != Yield)
        {
            Finish();
            return false;
        }
        if (status == Ok && lua_gettop(_thread) == 0)
        {
            Finish(); // a coroutine that already ended
            return false;
        }
        status = Environment.Resume(_thread, L, out int nres);
        if (status == Yield)
        {
            if (nres > 0 && LuaStack.TryAny(_thread, -nres, out object? wait)) Current = wait;
            lua_settop(_thread, 0);
            return true;
        }
        if (status == Ok)
        {
            lua_settop(_thread, 0);
            Finish();
            return false;
        }
        string message = LuaEnvironment.ErrorText(_thread, -1);
        // The failed coroutine keeps its frames until cleared: read where it stood first.
        luaL_traceback(L, _thread, null, 0);
        string traceback = LuaStack.ReadString(L, -1);
        Pop(L, 1);
        lua_settop(_thread, 0);
        Finish();
        throw new LuaException(message) { LuaTraceback = traceback };
    }

    private void Finish()
    {
        _finished = true;
        Dispose();
    }

    public void Reset() => throw new NotSupportedException();
}
