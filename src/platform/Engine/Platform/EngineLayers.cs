using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Brandolix.Engine;

/// <summary>
/// The layers of this process: the assemblies built on the engine that are loaded or that a loaded
/// one references, found once. What they declare (package settings, scene component types) is
/// then known whichever of their classes happened to run first.
/// </summary>
public static class EngineLayers
{
    private static readonly Lazy<IReadOnlyList<Assembly>> s_assemblies = new(Find);
    private static readonly Lazy<bool> s_initialized = new(InitializeAll);

    /// <summary>The engine's assembly and every assembly of the process that references it.</summary>
    public static IReadOnlyList<Assembly> Assemblies => s_assemblies.Value;

    /// <summary>Runs every layer's module initializer once (the generated bindings register the layer's component types there).</summary>
    public static void Initialize() => _ = s_initialized.Value;

    private static bool InitializeAll()
    {
        foreach (var assembly in Assemblies) RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        return true;
    }

    private static IReadOnlyList<Assembly> Find()
    {
        var engine = typeof(EngineLayers).Assembly;
        string engineName = engine.GetName().Name!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var layers = new List<Assembly>();
        var pending = new Stack<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            if (assembly.IsDynamic || !seen.Add(assembly.FullName!)) continue;
            var references = assembly.GetReferencedAssemblies();
            if (assembly != engine && !references.Any(r => r.Name == engineName)) continue;
            layers.Add(assembly);
            foreach (var reference in references)
            {
                // The runtime's own assemblies are built on no layer: not loading them keeps the start-up short.
                if (seen.Contains(reference.FullName) || IsRuntime(reference.Name)) continue;
                try { pending.Push(Assembly.Load(reference)); }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return layers.OrderBy(a => a.FullName, StringComparer.Ordinal).ToList();
    }

    private static bool IsRuntime(string? name) =>
        name is null or "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>
    /// The static fields of every layer whose type is <paramref name="generic"/> made with any type
    /// argument. They are found in the layers' metadata, so only the types that hold one are loaded.
    /// </summary>
    public static IEnumerable<FieldInfo> StaticFieldsOf(Type generic)
    {
        var found = new List<FieldInfo>();
        foreach (var assembly in Assemblies)
        {
            foreach (int token in FieldTokens(assembly, generic))
            {
                try { found.Add(assembly.ManifestModule.ResolveField(token)!); }
                catch (ArgumentException) { } // a field of a generic type: no value without its type arguments
            }
        }
        return found;
    }

    private static unsafe List<int> FieldTokens(Assembly assembly, Type generic)
    {
        var tokens = new List<int>();
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return tokens;
        var reader = new MetadataReader(blob, length);
        foreach (var typeHandle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(typeHandle);
            if (type.GetGenericParameters().Count > 0) continue;
            foreach (var fieldHandle in type.GetFields())
            {
                var field = reader.GetFieldDefinition(fieldHandle);
                if ((field.Attributes & FieldAttributes.Static) == 0) continue;
                var signature = reader.GetBlobReader(field.Signature);
                signature.ReadSignatureHeader();
                if (signature.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) continue;
                signature.ReadSignatureTypeCode();
                if (Names(reader, signature.ReadTypeHandle(), generic)) tokens.Add(MetadataTokens.GetToken(fieldHandle));
            }
        }
        return tokens;
    }

    /// <summary>Whether the handle (a definition or a reference) names <paramref name="type"/>.</summary>
    private static bool Names(MetadataReader reader, EntityHandle handle, Type type)
    {
        var (name, ns) = handle.Kind switch
        {
            HandleKind.TypeReference => (reader.GetTypeReference((TypeReferenceHandle)handle).Name, reader.GetTypeReference((TypeReferenceHandle)handle).Namespace),
            HandleKind.TypeDefinition => (reader.GetTypeDefinition((TypeDefinitionHandle)handle).Name, reader.GetTypeDefinition((TypeDefinitionHandle)handle).Namespace),
            _ => (default(StringHandle), default(StringHandle)),
        };
        return !name.IsNil && reader.StringComparer.Equals(name, type.Name) && reader.StringComparer.Equals(ns, type.Namespace ?? "");
    }
}
