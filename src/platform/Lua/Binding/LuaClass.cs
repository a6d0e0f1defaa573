using System.ComponentModel;

namespace Brandolix.Lua.Binding;

/// <summary>
/// The description of one bound C# type, written by the generated bindings: its Lua path, its
/// constructor and its members as native C functions. Environments turn it into a class table and a
/// metatable for its values.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe class LuaClass
{
    internal readonly struct Member(string name, IntPtr function, int argCount, int resultCount)
    {
        public string Name { get; } = name;
        public IntPtr Function { get; } = function;
        public int ArgCount { get; } = argCount;
        public int ResultCount { get; } = resultCount;
    }

    internal readonly List<Member> StaticMethods = [];
    internal readonly List<Member> StaticGetters = [];
    internal readonly List<Member> StaticSetters = [];
    internal readonly List<Member> Methods = [];
    internal readonly List<Member> Getters = [];
    internal readonly List<Member> Setters = [];
    internal readonly List<Member> MetaMethods = [];
    internal readonly List<(string Name, long Value)> Constants = [];

    /// <param name="type">The C# type.</param>
    /// <param name="path">The dotted path of the class table from the globals, e.g. "Host.LuaBehaviour.Injection".</param>
    /// <param name="name">The class name in error texts, e.g. "LuaBehaviour.Injection".</param>
    public LuaClass(Type type, string path, string name)
    {
        Type = type;
        Path = path;
        Name = name;
    }

    public Type Type { get; }
    public string Path { get; }
    public string Name { get; }

    /// <summary>Set when the class is registered; the key of its metatable in every environment.</summary>
    public int Id { get; internal set; }

    /// <summary>Receives the class table first, then the arguments; null: the class cannot be constructed.</summary>
    public IntPtr Constructor { get; set; }
    public int ConstructorArgCount { get; set; } = -1;

    /// <summary>Indexer read (self, key) for keys that name no member, e.g. list[i] and map[key].</summary>
    public IntPtr IndexGetter { get; set; }
    public IntPtr IndexSetter { get; set; }

    /// <summary>False for types whose values have a metatable but no class table (lists, maps).</summary>
    public bool HasClassTable { get; set; } = true;

    /// <summary>"list" or "map" for the collection types: gives their values iteration with pairs.</summary>
    public string? Kind { get; set; }

    /// <summary>Per-type logic shared by non-generic entry points (the collection adapters).</summary>
    public object? Adapter { get; set; }

    public LuaClass Ctor(delegate* unmanaged[Cdecl]<IntPtr, int> fn, int argCount = -1)
    {
        Constructor = (IntPtr)fn;
        ConstructorArgCount = argCount;
        return this;
    }

    public LuaClass StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int argCount, int resultCount)
    {
        StaticMethods.Add(new(name, (IntPtr)fn, argCount, resultCount));
        return this;
    }

    public LuaClass StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        StaticGetters.Add(new(name, (IntPtr)getter, 0, 1));
        if (setter != null) StaticSetters.Add(new(name, (IntPtr)setter, 1, 0));
        return this;
    }

    public LuaClass Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int argCount, int resultCount)
    {
        Methods.Add(new(name, (IntPtr)fn, argCount, resultCount));
        return this;
    }

    public LuaClass Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        Getters.Add(new(name, (IntPtr)getter, 1, 1));
        if (setter != null) Setters.Add(new(name, (IntPtr)setter, 2, 0));
        return this;
    }

    /// <summary>A metamethod such as "__len", "__eq" or "__add", called through the error stub.</summary>
    public LuaClass Meta(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int resultCount = 1)
    {
        MetaMethods.Add(new(name, (IntPtr)fn, -1, resultCount));
        return this;
    }

    public LuaClass Indexer(delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        IndexGetter = (IntPtr)getter;
        IndexSetter = (IntPtr)setter;
        return this;
    }

    public LuaClass Constant(string name, long value)
    {
        Constants.Add((name, value));
        return this;
    }
}
