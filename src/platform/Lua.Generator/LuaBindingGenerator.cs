using Microsoft.CodeAnalysis;

namespace Brandolix.Lua.Generator;

/// <summary>
/// Writes the Lua bindings of every type marked [LuaVisible], in this compilation and in referenced
/// assemblies that no other referenced assembly binds yet, plus one registration entry point
/// (LuaBindings) per compilation.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var source = context.CompilationProvider.Select((compilation, cancel) =>
        {
            if (compilation.GetTypeByMetadataName("Brandolix.Lua.LuaEnvironment") is null) return null;
            if (compilation.GetTypeByMetadataName(Names.LuaVisible) is null) return null;
            return new BindingEmitter(compilation, cancel).Emit();
        });
        context.RegisterSourceOutput(source, (spc, text) =>
        {
            if (text is not null) spc.AddSource("LuaBindings.g.cs", text);
        });
    }
}

internal static class Names
{
    public const string LuaVisible = "Brandolix.Engine.Scripting.LuaVisibleAttribute";
    public const string LuaHidden = "Brandolix.Engine.Scripting.LuaHiddenAttribute";
    public const string LuaName = "Brandolix.Engine.Scripting.LuaNameAttribute";
    public const string LuaReadOnly = "Brandolix.Engine.Scripting.LuaReadOnlyAttribute";
    public const string BoundAssembly = "Brandolix.Lua.Binding.LuaBoundAssemblyAttribute";
    public const string Component = "Brandolix.Engine.Component";
}
