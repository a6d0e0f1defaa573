using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua.Binding;

/// <summary>
/// Turns class descriptions into Lua values in one environment: the class table under its global
/// path (<c>Host.*</c>, <c>Engine.*</c>) with its statics, constants and constructor (or the
/// "does not have a constructor!" error), and the metatable of the class's values. The prelude's
/// defineClass and defineInstance build the tables and wrap every C function in its error stub.
/// </summary>
internal sealed unsafe class LuaClassInstaller(LuaEnvironment environment)
{
    /// <summary>Values of types with no bound class: opaque, with tostring only.</summary>
    private static readonly LuaClass ObjectClass = new(typeof(object), "", "object") { HasClassTable = false };

    /// <summary>Installs classes, outer tables before the classes nested in them.</summary>
    public void Install(IEnumerable<LuaClass> classes)
    {
        IntPtr L = environment.Enter(out int top);
        try
        {
            foreach (var c in classes.OrderBy(c => c.Path.Count(ch => ch == '.')))
                InstallClass(L, c);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void InstallClass(IntPtr L, LuaClass c)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        if (c.HasClassTable)
        {
            environment.PushHelper(L, "defineClass");
            LuaStack.PushString(L, c.Path);
            LuaStack.PushString(L, c.Name);
            PushFunctionOrNil(L, c.Constructor);
            lua_pushinteger(L, c.ConstructorArgCount);
            PushMembers(L, c.StaticMethods);
            PushMembers(L, c.StaticGetters);
            PushMembers(L, c.StaticSetters);
            lua_createtable(L, c.Constants.Count * 2, 0);
            int k = 1;
            foreach (var (name, value) in c.Constants)
            {
                LuaStack.PushString(L, name);
                lua_rawseti(L, -2, k++);
                lua_pushinteger(L, value);
                lua_rawseti(L, -2, k++);
            }
            environment.CallProtected(L, 8, 2, top);
            // class metatable[TypeKey] = id; classTables[id] = class table
            lua_pushinteger(L, c.Id);
            lua_rawsetp(L, -2, LuaEnvironment.TypeKey);
            Pop(L, 1);
            lua_rawgetp(L, RegistryIndex, LuaEnvironment.ClassTablesKey);
            lua_rotate(L, -2, 1);
            lua_rawseti(L, -2, c.Id);
            Pop(L, 1);
        }

        environment.PushHelper(L, "defineInstance");
        LuaStack.PushString(L, c.Name);
        PushMembers(L, c.Methods);
        PushMembers(L, c.Getters);
        var metas = new List<LuaClass.Member>(c.MetaMethods);
        if (!metas.Any(m => m.Name == "__tostring"))
            metas.Add(new("__tostring", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToStringMeta, 1, 1));
        PushMembers(L, c.Setters);
        PushMembers(L, metas);
        PushFunctionOrNil(L, c.IndexGetter);
        PushFunctionOrNil(L, c.IndexSetter);
        LuaStack.PushString(L, c.Kind);
        environment.CallProtected(L, 8, 1, top);
        lua_rawgetp(L, RegistryIndex, LuaEnvironment.MetatablesKey);
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, c.Id);
        lua_settop(L, top);
    }

    /// <summary>Pushes the value metatable of a class (installing it on first use in this state).</summary>
    internal static void PushInstanceMetatable(IntPtr L, LuaClass? cls)
    {
        int id = cls?.Id ?? 0;
        lua_rawgetp(L, RegistryIndex, LuaEnvironment.MetatablesKey);
        if (lua_rawgeti(L, -1, id) != TTable)
        {
            Pop(L, 2);
            LuaEnvironment.FromState(L).Classes.InstallClass(L, cls ?? ObjectClass);
            lua_rawgetp(L, RegistryIndex, LuaEnvironment.MetatablesKey);
            lua_rawgeti(L, -1, id);
        }
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(IntPtr L) => LuaStack.Guard(L, static L =>
    {
        LuaStack.PushString(L, LuaStack.UserdataObject(L, 1)?.ToString() ?? "null");
        return 1;
    });

    private static void PushFunctionOrNil(IntPtr L, IntPtr fn)
    {
        if (fn == IntPtr.Zero) lua_pushnil(L);
        else lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 0);
    }

    private static void PushMembers(IntPtr L, List<LuaClass.Member> members)
    {
        lua_createtable(L, members.Count * 4, 0);
        int k = 1;
        foreach (var m in members)
        {
            LuaStack.PushString(L, m.Name);
            lua_rawseti(L, -2, k++);
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)m.Function, 0);
            lua_rawseti(L, -2, k++);
            lua_pushinteger(L, m.ArgCount);
            lua_rawseti(L, -2, k++);
            lua_pushinteger(L, m.ResultCount);
            lua_rawseti(L, -2, k++);
        }
    }
}
