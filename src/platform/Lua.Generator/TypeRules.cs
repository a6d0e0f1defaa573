/*
 * Decides which C# types can cross between C# and Lua and builds the source text that moves them
 * over the Lua stack. IsSupported is a pure check that records nothing, while Read and Push return
 * text for one value and, through Use, note the types inside it. The three public sets therefore
 * grow while code is being generated and are complete only after the last Read or Push.
 * DefaultValue is independent of that state and renders an optional parameter's default as C#
 * source.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Brandolix.Lua.Generator;

/// <summary>How a C# type is read from and written to the Lua stack in generated code.</summary>
internal sealed class TypeRules
{
    /// <summary>
    /// Starts with global:: so the generated call resolves whatever namespace or usings surround
    /// it.
    /// </summary>
    private const string Stack = "global::Brandolix.Lua.Interop.LuaStack";

    /// <summary>
    /// Symbols are compared without nullable annotations, so string and string? share one entry.
    /// Use also relies on this set to know which delegates it has already walked.
    /// </summary>
    public readonly HashSet<ITypeSymbol> Delegates = new(SymbolEqualityComparer.Default);
    public readonly HashSet<ITypeSymbol> ListElements = new(SymbolEqualityComparer.Default);
    public readonly HashSet<(ITypeSymbol Key, ITypeSymbol Value)> MapTypes = new(new PairComparer());

    /// <summary>
    /// The format writes global:: names and C# keywords such as int, and leaves out nullable
    /// reference annotations, so the text can stand as a type argument in generated code.
    /// </summary>
    public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// One unsupported part at any level rejects the whole type. Depth 6 is still examined and
    /// depth 7 fails: int inside six nested arrays passes, inside seven it does not. The limit also
    /// ends the recursion for a delegate that returns its own type.
    /// </summary>
    public bool IsSupported(ITypeSymbol t, int depth = 0)
    {
        if (depth > 6) return false;
        switch (t)
        {
            // Error types are named types too, so this case has to come before the
            // INamedTypeSymbol one.
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol or IErrorTypeSymbol:
                return false;
            case IArrayTypeSymbol a:
                // Rank counts dimensions, not nesting: int[,] is refused, while int[][] has rank 1
                // at both levels and passes.
                return a.Rank == 1 && IsSupported(a.ElementType, depth + 1);
            case INamedTypeSymbol n:
                if (n.IsRefLikeType || n.IsUnboundGenericType) return false;
                if (n.TypeKind == TypeKind.Delegate)
                {
                    var invoke = n.DelegateInvokeMethod;
                    // Four parameters are accepted, five are not.
                    if (invoke is null || invoke.Parameters.Length > 4) return false;
                    if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return false;
                    foreach (var p in invoke.Parameters)
                        if (p.RefKind != RefKind.None || !IsSupported(p.Type, depth + 1)) return false;
                    return invoke.ReturnsVoid || IsSupported(invoke.ReturnType, depth + 1);
                }
                // A non-generic type has no arguments and passes straight through;
                // Dictionary<string, int[,]> fails on its second argument.
                foreach (var arg in n.TypeArguments)
                    if (!IsSupported(arg, depth + 1)) return false;
                return n.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.NotApplicable
                    || n.ContainingType is not null;
            default:
                return false;
        }
    }

    /// <summary>Notes the collection and callback types that need run-time registration.</summary>
    public void Use(ITypeSymbol t, int depth = 0)
    {
        if (depth > 6) return;
        if (t is IArrayTypeSymbol a)
        {
            // byte[] has its own TryBytes and PushBytes calls, so byte is not noted as a list
            // element here. For byte[][] the element byte[] is noted and the recursion then adds
            // nothing.
            if (a.ElementType.SpecialType != SpecialType.System_Byte) ListElements.Add(a.ElementType);
            Use(a.ElementType, depth + 1);
            return;
        }
        if (t is not INamedTypeSymbol n) return;
        if (n.TypeKind == TypeKind.Delegate)
        {
            // Add returns false for a delegate already seen, so its signature is walked once and a
            // self-referring delegate ends here.
            if (Delegates.Add(n) && n.DelegateInvokeMethod is { } invoke)
            {
                foreach (var p in invoke.Parameters) Use(p.Type, depth + 1);
                if (!invoke.ReturnsVoid) Use(invoke.ReturnType, depth + 1);
            }
            return;
        }
        if (ListElementOf(n) is { } element)
        {
            ListElements.Add(element);
            Use(element, depth + 1);
            return;
        }
        // Dictionary<string, List<int>> adds the pair (string, List<int>) here, and the walk over
        // the value then adds int to ListElements.
        if (MapOf(n) is { } map)
        {
            MapTypes.Add(map);
            Use(map.Key, depth + 1);
            Use(map.Value, depth + 1);
            return;
        }
        // Type arguments of other generic types (an operation handle of a list) are values scripts read too.
        if (n.IsGenericType)
            foreach (var arg in n.TypeArguments) Use(arg, depth + 1);
    }

    private static ITypeSymbol? ListElementOf(INamedTypeSymbol n)
    {
        if (!n.IsGenericType || n.TypeArguments.Length != 1) return null;
        // The match is on the exact definition, type parameter names included, so a class derived
        // from List<T> is not treated as a list.
        string def = n.OriginalDefinition.ToDisplayString();
        return def is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>"
            or "System.Collections.Generic.IReadOnlyList<T>" or "System.Collections.Generic.ICollection<T>"
            or "System.Collections.Generic.IEnumerable<T>"
            ? n.TypeArguments[0] : null;
    }

    private static (ITypeSymbol Key, ITypeSymbol Value)? MapOf(INamedTypeSymbol n)
    {
        if (!n.IsGenericType || n.TypeArguments.Length != 2) return null;
        string def = n.OriginalDefinition.ToDisplayString();
        return def is "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IDictionary<TKey, TValue>"
            or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>"
            ? (n.TypeArguments[0], n.TypeArguments[1]) : null;
    }

    /// <summary>An expression that reads stack slot <paramref name="index"/> into the declared variable <paramref name="variable"/>.</summary>
    public string Read(ITypeSymbol t, string index, string variable)
    {
        // Producing the text is also what records the type, so generated reads cannot miss their
        // registration.
        Use(t);
        // The generated code needs a state named L in scope. Index "2" and variable "a0" for an
        // int give TryInt32(L, 2, out a0), an expression without a semicolon.
        string args = $"L, {index}, out {variable}";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Stack}.TryBoolean({args})";
            case SpecialType.System_Int32: return $"{Stack}.TryInt32({args})";
            case SpecialType.System_Int64: return $"{Stack}.TryInt64({args})";
            case SpecialType.System_Int16: return $"{Stack}.TryInt16({args})";
            case SpecialType.System_SByte: return $"{Stack}.TrySByte({args})";
            case SpecialType.System_Byte: return $"{Stack}.TryByte({args})";
            case SpecialType.System_UInt16: return $"{Stack}.TryUInt16({args})";
            case SpecialType.System_UInt32: return $"{Stack}.TryUInt32({args})";
            case SpecialType.System_UInt64: return $"{Stack}.TryUInt64({args})";
            case SpecialType.System_Char: return $"{Stack}.TryChar({args})";
            case SpecialType.System_Single: return $"{Stack}.TrySingle({args})";
            case SpecialType.System_Double: return $"{Stack}.TryDouble({args})";
            case SpecialType.System_Decimal: return $"{Stack}.TryDecimal({args})";
            case SpecialType.System_String: return $"{Stack}.TryString({args})";
            case SpecialType.System_Object: return $"{Stack}.TryAny({args})";
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return $"{Stack}.TryBytes({args})";
        if (t.TypeKind == TypeKind.Enum) return $"{Stack}.TryEnum<{Name(t)}>({args})";
        // Passes the underlying type, so int? becomes TryNullable<int>.
        if (t is INamedTypeSymbol { IsGenericType: true } n && n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            return $"{Stack}.TryNullable<{Name(n.TypeArguments[0])}>({args})";
        if (t.TypeKind == TypeKind.Delegate) return $"{Stack}.TryDelegate<{Name(t)}>({args})";
        // Lists, maps, other arrays, classes and structs all end up here.
        return $"{Stack}.TryValue<{Name(t)}>({args})";
    }

    /// <summary>A statement that pushes <paramref name="expression"/> of type <paramref name="t"/>.</summary>
    public string Push(ITypeSymbol t, string expression)
    {
        Use(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Stack}.PushBoolean(L, {expression});";
            // The inner parentheses make the cast cover the whole expression. A char travels as
            // its number, 'A' as 65.
            case SpecialType.System_Int32 or SpecialType.System_Int64 or SpecialType.System_Int16 or SpecialType.System_SByte
                or SpecialType.System_Byte or SpecialType.System_UInt16 or SpecialType.System_UInt32 or SpecialType.System_Char:
                return $"{Stack}.PushInt64(L, (long)({expression}));";
            // Values above long.MaxValue wrap to negative ones, ulong.MaxValue to -1; unchecked
            // keeps that so in a checked build.
            case SpecialType.System_UInt64: return $"{Stack}.PushInt64(L, unchecked((long)({expression})));";
            case SpecialType.System_Single or SpecialType.System_Double: return $"{Stack}.PushDouble(L, (double)({expression}));";
            case SpecialType.System_Decimal: return $"{Stack}.PushDecimal(L, {expression});";
            case SpecialType.System_String: return $"{Stack}.PushString(L, {expression});";
        }
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte }) return $"{Stack}.PushBytes(L, {expression});";
        if (t.TypeKind == TypeKind.Enum) return $"{Stack}.PushEnum<{Name(t)}>(L, {expression});";
        // Also takes object, nullable values and delegates, which have dedicated calls only in
        // Read.
        return $"{Stack}.PushValue<{Name(t)}>(L, {expression});";
    }

    /// <summary>
    /// Call this only for a parameter that has an explicit default; Roslyn throws when asked for a
    /// missing one.
    /// </summary>
    public static string DefaultValue(IParameterSymbol p)
    {
        string type = Name(p.Type);
        object? v = p.ExplicitDefaultValue;
        // Null stands for a null default and also for default of a struct.
        if (v is null) return $"default({type})";
        // Invariant culture keeps the decimal point a dot on every machine. A float is written as
        // its double value and cast back: 0.1f becomes 0.10000000149011612, which returns to the
        // same float.
        string literal = v switch
        {
            string s => SymbolDisplay.FormatLiteral(s, true),
            char c => SymbolDisplay.FormatLiteral(c, true),
            bool b => b ? "true" : "false",
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            float f => ((double)f).ToString("R", CultureInfo.InvariantCulture),
            decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
            _ => System.Convert.ToString(v, CultureInfo.InvariantCulture) ?? "0",
        };
        // An enum default arrives as its underlying number, so the cast restores the type. The
        // parentheses around the literal keep a negative one, as in (T)(-1), from parsing as a
        // subtraction.
        return $"({type})({literal})";
    }

    private sealed class PairComparer : IEqualityComparer<(ITypeSymbol Key, ITypeSymbol Value)>
    {
        public bool Equals((ITypeSymbol Key, ITypeSymbol Value) x, (ITypeSymbol Key, ITypeSymbol Value) y) =>
            SymbolEqualityComparer.Default.Equals(x.Key, y.Key) && SymbolEqualityComparer.Default.Equals(x.Value, y.Value);

        /// <summary>
        /// Uses the same symbol comparer as Equals, so equal pairs get equal hashes.
        /// </summary>
        public int GetHashCode((ITypeSymbol Key, ITypeSymbol Value) obj) =>
            SymbolEqualityComparer.Default.GetHashCode(obj.Key) * 31 + SymbolEqualityComparer.Default.GetHashCode(obj.Value);
    }
}
