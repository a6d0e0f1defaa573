namespace Brandolix.Lua.Binding;

/// <summary>
/// Written by the generated bindings: names an assembly whose Lua-visible types this assembly
/// binds, so that assemblies referencing it do not bind them again.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBoundAssemblyAttribute(string assemblyName) : Attribute
{
    public string AssemblyName { get; } = assemblyName;
}
