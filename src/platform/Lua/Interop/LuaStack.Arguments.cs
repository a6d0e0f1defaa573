using Brandolix.Lua.Binding;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua.Interop;

public static unsafe partial class LuaStack
{
    /// <summary>Supplies a parameter's default value when the script left the argument out.</summary>
    public static bool Default<T>(out T value, T defaultValue)
    {
        value = defaultValue;
        return true;
    }

    /// <summary>nil for null, else the underlying type's rule.</summary>
    public static bool TryNullable<T>(IntPtr L, int i, out T? value) where T : struct
    {
        value = null;
        if (IsNil(L, i)) return true;
        if (!TryValue(L, i, out T v)) return false;
        value = v;
        return true;
    }

    /// <summary>
    /// The arguments from <paramref name="first"/> to <paramref name="top"/> as a params array;
    /// a single table or array argument is taken as the array itself.
    /// </summary>
    public static bool TryParams<T>(IntPtr L, int first, int top, out T[] value)
    {
        if (top == first && (lua_type(L, first) == TTable || UserdataObject(L, first) is T[]))
        {
            if (LuaConverter<T[]>.Reader is { } reader && reader(L, first, out value!)) return value is not null;
            if (UserdataObject(L, first) is T[] array) { value = array; return true; }
            bool ok = TryTableElements(L, first, TryValue, out T[]? items);
            value = items!;
            return ok;
        }
        int n = Math.Max(0, top - first + 1);
        value = new T[n];
        for (int k = 0; k < n; k++)
            if (!TryValue(L, first + k, out value[k])) return false;
        return true;
    }

    /// <summary>The reader the bindings register for a callback type: nil, a Lua function, or a
    /// host value that already is such a delegate.</summary>
    public static bool TryDelegate<TDelegate>(IntPtr L, int i, out TDelegate value) where TDelegate : Delegate
    {
        value = null!;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t == TFunction)
        {
            if (LuaDelegates<TDelegate>.Factory is null) return false;
            value = new LuaFunction(LuaEnvironment.FromState(L), L, i).ToDelegate<TDelegate>();
            return true;
        }
        if (t == TUserData && UserdataObject(L, i) is TDelegate d) { value = d; return true; }
        return false;
    }
}
