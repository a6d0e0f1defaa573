namespace Brandolix.Engine.Scripting;

/// <summary>Marks a class whose public members the generated bindings expose to Lua.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaVisibleAttribute : Attribute
{
    /// <summary>False for classes that scripts may use but not construct.</summary>
    public bool Constructible { get; set; } = true;
}

/// <summary>Keeps a public member of a Lua-visible class away from Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class LuaHiddenAttribute : Attribute;

/// <summary>Gives a member the name under which Lua sees it.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Class)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Makes a public field or property read-only for Lua.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaReadOnlyAttribute : Attribute;
