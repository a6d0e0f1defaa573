using System.ComponentModel;

namespace Brandolix.Lua.Binding;

/// <summary>
/// Every bound type of the process. The generated bindings of each assembly register here when the
/// assembly loads; each new environment installs every class registered so far.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaClasses
{
    private static readonly object s_gate = new();
    private static LuaClass?[] s_byId = new LuaClass?[256];
    private static int s_count = 1; // id 0 stands for "no class"
    private static readonly Dictionary<Type, LuaClass> s_byType = [];
    private static readonly Dictionary<Type, LuaClass?> s_resolved = [];

    /// <summary>Registers classes; a type registered before keeps its first class.</summary>
    public static void Register(IEnumerable<LuaClass> classes)
    {
        lock (s_gate)
        {
            foreach (var c in classes)
            {
                if (c.Id != 0 || s_byType.ContainsKey(c.Type)) continue;
                if (s_count == s_byId.Length) Array.Resize(ref s_byId, s_byId.Length * 2);
                c.Id = s_count;
                s_byId[s_count++] = c;
                s_byType.Add(c.Type, c);
                s_resolved.Clear();
            }
        }
    }

    internal static LuaClass? ById(int id)
    {
        var all = s_byId;
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    public static LuaClass? ForType(Type type)
    {
        lock (s_gate) return s_byType.GetValueOrDefault(type);
    }

    internal static LuaClass[] All()
    {
        lock (s_gate) return s_byId.Skip(1).Take(s_count - 1).Select(c => c!).ToArray();
    }

    /// <summary>
    /// The class for a value's run-time type: its own, else the nearest bound base class, else a
    /// bound interface. Resolved
    /// once per run-time type and cached.
    /// </summary>
    internal static LuaClass? ForRuntimeType(Type type)
    {
        lock (s_gate)
        {
            if (s_resolved.TryGetValue(type, out var found)) return found;
            LuaClass? result = null;
            for (var t = type; t is not null && result is null; t = t.BaseType)
                s_byType.TryGetValue(t, out result);
            // Else a bound interface it implements: its members work on any implementation.
            if (result is null)
                foreach (var i in type.GetInterfaces())
                    if (s_byType.TryGetValue(i, out result)) break;
            s_resolved[type] = result;
            return result;
        }
    }
}
