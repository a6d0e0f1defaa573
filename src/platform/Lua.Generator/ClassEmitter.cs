/*
 * Builds the C# source text of a static holder class that binds one .NET type to Lua. Emit writes
 * a Build method that creates a LuaClass and registers members on it, followed by the callback
 * functions whose addresses that method takes. An enum yields constants only; other types go
 * through constructors, then methods, then fields and properties. Those steps append to two shared
 * buffers, one for registrations and one for function bodies, which Emit joins at the end. Methods
 * and constructors are first grouped into overload lists, so that one callback serves one Lua name
 * and picks the overload at run time from the values on the Lua stack.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brandolix.Lua.Generator;

/// <summary>Writes the C functions and the class description of one bound type.</summary>
internal sealed class ClassEmitter
{
    /// <summary>
    /// Names in the emitted source are written from global:: so that they resolve the same way
    /// whatever namespace or usings surround the generated class.
    /// </summary>
    private const string Stack = "global::Brandolix.Lua.Interop.LuaStack";
    /// <summary>
    /// A method with this attribute must be static and cannot be called from managed code, only
    /// through its address. That is why registrations pass &amp;name, and why an exception must not
    /// leave the emitted body.
    /// </summary>
    private const string Attr = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    private readonly BindingEmitter _owner;
    private readonly INamedTypeSymbol _type;
    private readonly string _holder;
    /// <summary>
    /// Candidate extension methods, not yet matched to this type; EmitMethods checks whether the
    /// type converts to the first parameter of each.
    /// </summary>
    private readonly List<IMethodSymbol> _extensions;
    private readonly string _typeName;
    private readonly string _className;
    /// <summary>
    /// False for enums, although they are value types too. It selects the box-based receiver access
    /// that lets writes reach the struct held by Lua.
    /// </summary>
    private readonly bool _isStruct;
    /// <summary>
    /// Text of the callback functions, placed after Build in the holder class.
    /// </summary>
    private readonly StringBuilder _functions = new();
    /// <summary>
    /// Statements of the Build method, one registration per line, between the creation of c and its
    /// return.
    /// </summary>
    private readonly StringBuilder _build = new();

    /// <summary>
    /// One callable form of a Lua name. The flags decide where the arguments start on the stack and
    /// whether the emitted call is new, Type.Method or self.Method.
    /// </summary>
    private sealed class Overload
    {
        /// <summary>
        /// Null for a struct's argument-less new T() when no such constructor was collected, so
        /// code that reads it must allow for null or have ruled out that case.
        /// </summary>
        public IMethodSymbol Method = null!;
        /// <summary>
        /// Also true for an extension method, whose C# call is static although Lua passes a
        /// receiver. Tests for a receiver therefore read !Static || ExtensionSelf.
        /// </summary>
        public bool Static;          // called without a receiver
        public bool ExtensionSelf;   // an extension method called as an instance method
        public bool Constructor;
    }

    public ClassEmitter(BindingEmitter owner, INamedTypeSymbol type, string holder, List<IMethodSymbol> extensions)
    {
        _owner = owner;
        _type = type;
        _holder = holder;
        _extensions = extensions;
        _typeName = TypeRules.Name(type);
        _className = BindingEmitter.ClassName(type);
        _isStruct = type.IsValueType && type.TypeKind == TypeKind.Struct;
    }

    private TypeRules Rules => _owner.Rules;

    /// <summary>
    /// Call it once per instance: the buffers are not cleared, so a second call would repeat the
    /// registrations and functions.
    /// </summary>
    public string Emit()
    {
        _build.AppendLine($"            var c = new global::Brandolix.Lua.Binding.LuaClass(typeof({_typeName}), {BindingEmitter.Literal(BindingEmitter.LuaPath(_type))}, {BindingEmitter.Literal(_className)});");

        if (_type.TypeKind == TypeKind.Enum)
        {
            // The unchecked cast keeps constants above long.MaxValue compilable: a ulong member of
            // 18446744073709551615 is registered as -1.
            foreach (var f in _type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
                _build.AppendLine($"            c.Constant({BindingEmitter.Literal(BindingEmitter.LuaNameOf(f) ?? f.Name)}, unchecked((long){_typeName}.{f.Name}));");
        }
        else
        {
            EmitConstructors();
            EmitMethods();
            EmitFieldsAndProperties();
        }

        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine($"    [global::System.ComponentModel.EditorBrowsable(global::System.ComponentModel.EditorBrowsableState.Never)]");
        sb.AppendLine($"    internal static unsafe class {_holder}");
        sb.AppendLine("    {");
        sb.AppendLine("        public static global::Brandolix.Lua.Binding.LuaClass Build()");
        sb.AppendLine("        {");
        sb.Append(_build);
        sb.AppendLine("            return c;");
        sb.AppendLine("        }");
        sb.Append(_functions);
        sb.AppendLine("    }");
        return sb.ToString();
    }

    // ---- construction --------------------------------------------------------------------

    private void EmitConstructors()
    {
        // The "or" belongs to the type-kind pattern, so the static, abstract and
        // constructible-flag conditions apply to classes and structs alike.
        bool constructible = !_type.IsStatic && !_type.IsAbstract && _type.TypeKind is TypeKind.Class or TypeKind.Struct
            && _owner.IsConstructibleFlag(_type);
        if (!constructible) return;
        var ctors = _type.InstanceConstructors
            .Where(c => c.DeclaredAccessibility == Accessibility.Public && !BindingEmitter.HasAttribute(c, Names.LuaHidden) && Supported(c))
            .Select(c => new Overload { Method = c, Constructor = true })
            .ToList();
        // A struct can be created without arguments even if it declares no such constructor, so
        // that form is added with a null Method, which EmitOverload writes as new T().
        if (_isStruct && !ctors.Any(o => o.Method.Parameters.Length == 0))
            ctors.Add(new Overload { Method = null!, Constructor = true });
        if (ctors.Count == 0) return;
        string fn = EmitGroup("New", "New", ctors, out int nargs, out _);
        // Slot 1 holds the class table, which nargs counts but the registration does not: a
        // constructor with two required parameters has nargs 3 and registers 2. A variable count
        // stays -1.
        _build.AppendLine($"            c.Ctor(&{fn}, {(nargs < 0 ? -1 : nargs - 1)});");
    }

    // ---- methods ---------------------------------------------------------------------------

    private void EmitMethods()
    {
        // Static and instance members are grouped apart, so one name can have a group of each
        // kind, registered through StaticMethod and Method.
        var statics = new Dictionary<string, List<Overload>>();
        var instance = new Dictionary<string, List<Overload>>();
        var seen = new HashSet<string>();

        foreach (var m in _type.GetMembers().OfType<IMethodSymbol>().Where(m => m.IsStatic && Bindable(m)))
            Add(statics, Name(m), new Overload { Method = m, Static = true });

        if (_type.TypeKind != TypeKind.Enum && !_type.IsStatic)
        {
            foreach (var t in InstanceChain())
                foreach (var m in t.GetMembers().OfType<IMethodSymbol>().Where(m => !m.IsStatic && Bindable(m)))
                {
                    // The chain runs from the most derived type down, so the first method with a
                    // given signature wins and the base version it overrides or hides is skipped.
                    // Walking the other way would bind the base declaration.
                    if (!seen.Add(Signature(m))) continue; // overridden or hidden in a derived class
                    Add(instance, Name(m), new Overload { Method = m });
                }
            foreach (var ext in _extensions)
            {
                var self = ext.Parameters[0].Type;
                var conversion = _owner.Compilation.ClassifyCommonConversion(_type, self);
                // Accepts the type itself, a base class or an implemented interface. A boxing
                // conversion is not a reference conversion, so an extension on an interface is not
                // bound to a struct that implements it.
                if (!conversion.IsIdentity && !(conversion.IsImplicit && conversion.IsReference)) continue;
                if (!Supported(ext)) continue;
                string name = Name(ext);
                // A real instance method takes the name, as C# lookup prefers it to an extension.
                // Extensions sharing a name still join one another as overloads.
                if (!instance.ContainsKey(name) || instance[name].All(o => o.ExtensionSelf))
                    Add(instance, name, new Overload { Method = ext, Static = true, ExtensionSelf = true });
            }
        }

        foreach (var pair in statics)
        {
            string fn = EmitGroup("S", pair.Key, pair.Value, out int nargs, out int nres);
            _build.AppendLine($"            c.StaticMethod({BindingEmitter.Literal(pair.Key)}, &{fn}, {nargs}, {nres});");
        }
        foreach (var pair in instance)
        {
            string fn = EmitGroup("M", pair.Key, pair.Value, out int nargs, out int nres);
            _build.AppendLine($"            c.Method({BindingEmitter.Literal(pair.Key)}, &{fn}, {nargs}, {nres});");
        }
    }

    private static void Add(Dictionary<string, List<Overload>> groups, string name, Overload o)
    {
        if (!groups.TryGetValue(name, out var list)) groups[name] = list = new List<Overload>();
        list.Add(o);
    }

    /// <summary>The type and its Lua-visible base classes, most derived first.</summary>
    private IEnumerable<INamedTypeSymbol> InstanceChain()
    {
        yield return _type;
        // A base class that is not visible is left out but the walk goes on, so a visible class
        // above it still contributes its members.
        for (var t = _type.BaseType; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
            if (_owner.IsVisible(t)) yield return t;
    }

    /// <summary>
    /// MethodKind.Ordinary leaves out constructors, operators and property accessors, which are
    /// also method symbols. Generic methods are out because the emitted call has no type arguments
    /// to give.
    /// </summary>
    private bool Bindable(IMethodSymbol m) =>
        m.MethodKind == MethodKind.Ordinary && m.DeclaredAccessibility == Accessibility.Public && !m.IsGenericMethod
        && !m.ReturnsByRef && !m.ReturnsByRefReadonly && !BindingEmitter.HasAttribute(m, Names.LuaHidden)
        && m.Name is not ("Equals" or "GetHashCode" or "GetType" or "ToString" or "Finalize")
        && Supported(m);

    /// <summary>
    /// Parameters passed by ref or out are allowed and come back as extra results; an "in"
    /// parameter rules the method out.
    /// </summary>
    private bool Supported(IMethodSymbol m) =>
        m.Parameters.All(p => p.RefKind != RefKind.In && Rules.IsSupported(p.Type)) && (m.ReturnsVoid || Rules.IsSupported(m.ReturnType));

    private static string Name(ISymbol s) => BindingEmitter.LuaNameOf(s) ?? s.Name;

    /// <summary>
    /// Built from the C# name and parameters, without the return type, so an override matches its
    /// base method even if it has another Lua name. Set(ref int x) gives "Set(Refint)".
    /// </summary>
    private static string Signature(IMethodSymbol m) =>
        m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";

    /// <summary>Writes one C function for all overloads of a member and reports its stub's shape.</summary>
    private string EmitGroup(string prefix, string member, List<Overload> overloads, out int nargs, out int nres)
    {
        // The emitted function tries overloads in this order and takes the first match, so a broad
        // form placed early would shadow a narrower one. OrderBy is stable, so equal ranks keep
        // the order in which they were collected.
        var ordered = overloads.OrderBy(Rank).ToList();
        string fn = _owner.NextFunction(prefix + "_" + Sanitize(member));

        // The result count is fixed only if the overloads agree on it; otherwise -1 is reported
        // and the count is known only from the callback's return value.
        var results = ordered.Select(ResultCount).Distinct().ToList();
        nres = results.Count == 1 ? results[0] : -1;
        nargs = -1;
        if (ordered.Count == 1)
        {
            var o = ordered[0];
            var inputs = Inputs(o).ToList();
            // Only a single overload without optional or params inputs has a fixed argument count.
            // The receiver or class table adds one: two required inputs give 3 for an instance
            // method and 2 for a static one.
            if (inputs.All(p => !p.HasExplicitDefaultValue && !p.IsParams))
                nargs = inputs.Count + (o.Static && !o.ExtensionSelf ? 0 : 1);
        }

        var f = _functions;
        f.AppendLine();
        f.AppendLine($"        {Attr}");
        f.AppendLine($"        private static int {fn}(global::System.IntPtr L)");
        f.AppendLine("        {");
        f.AppendLine("            try");
        f.AppendLine("            {");
        // A fixed-arity stub always passes exactly nargs values, so the count needs no check.
        bool fixedArity = nargs >= 0;
        // Emitted code refers to top only in the count checks, default values and params arrays,
        // none of which occur with a fixed count.
        if (!fixedArity) f.AppendLine($"                int top = {Stack}.Top(L);");
        // Each overload becomes a block that returns when its conditions hold and otherwise falls
        // through to the next, so the InvalidArguments line is reached only when none matched.
        foreach (var o in ordered) EmitOverload(o, fixedArity);
        f.AppendLine($"                return {Stack}.InvalidArguments(L, {BindingEmitter.Literal(_className)}, {BindingEmitter.Literal(member)});");
        f.AppendLine("            }");
        // The callback is entered from native code, which a managed exception cannot cross, so it
        // is caught here and handed to Fail.
        f.AppendLine($"            catch (global::System.Exception ex) {{ return {Stack}.Fail(L, ex); }}");
        f.AppendLine("        }");
        return fn;
    }

    /// <summary>More specific forms first: integers before floats, typed before object, no params array before one.</summary>
    private static int Rank(Overload o)
    {
        // The added new T() has no parameters, so it ranks with the most specific forms.
        if (o.Method is null) return 0;
        int rank = 0;
        foreach (var p in o.Method.Parameters)
        {
            // Lower ranks are tried first: F(int) scores 0, F(double) 10, F(object) 100 and
            // F(params int[]) 1000. An integer argument thus meets the int form before the double
            // form can accept it.
            if (p.IsParams) rank += 1000;
            if (p.Type.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Decimal) rank += 10;
            if (p.Type.SpecialType == SpecialType.System_Object) rank += 100;
        }
        return rank;
    }

    /// <summary>
    /// The parameters that take a value from the Lua stack, in order. An extension's first
    /// parameter is the receiver and an out parameter receives nothing from the caller, so both are
    /// left out.
    /// </summary>
    private static IEnumerable<IParameterSymbol> Inputs(Overload o)
    {
        if (o.Method is null) yield break;
        var ps = o.Method.Parameters;
        for (int i = o.ExtensionSelf ? 1 : 0; i < ps.Length; i++)
            if (ps[i].RefKind != RefKind.Out) yield return ps[i];
    }

    private static int ResultCount(Overload o)
    {
        // A constructor symbol counts as returning void, yet its callback pushes the new object,
        // hence the fixed 1.
        if (o.Method is null || o.Constructor) return 1;
        int n = o.Method.ReturnsVoid ? 0 : 1;
        // Must agree with the count that EmitOverload writes: bool TryGet(string key, out int
        // value) gives 2, the bool and the value.
        return n + o.Method.Parameters.Count(p => p.RefKind is RefKind.Ref or RefKind.Out);
    }

    /// <summary>
    /// Writes one overload as a braced block, so that names such as self, a0 and r can be reused by
    /// the next one. The conditions read the arguments as they test them, and the call runs only if
    /// they all hold.
    /// </summary>
    private void EmitOverload(Overload o, bool fixedArity)
    {
        var f = _functions;
        // Stack layout: receiver or class table at 1 for instance members and constructors.
        int first = o.Static && !o.ExtensionSelf ? 1 : 2;
        var ps = o.Method?.Parameters.ToList() ?? new List<IParameterSymbol>();
        var inputs = Inputs(o).ToList();
        int required = inputs.Count(p => !p.HasExplicitDefaultValue && !p.IsParams);
        bool hasParams = inputs.Any(p => p.IsParams);
        // Bounds on the stack height, receiver included. An instance method with one required and
        // one optional input has first = 2, so it accepts a top from 2 to 3.
        int minTop = first - 1 + required;
        string maxTop = hasParams ? "int.MaxValue" : (first - 1 + inputs.Count).ToString();

        f.AppendLine("                {");
        var conditions = fixedArity ? new List<string>() : new List<string> { $"top >= {minTop}", $"top <= {maxTop}" };
        bool instance = !o.Static || o.ExtensionSelf;
        if (instance && !o.Constructor)
        {
            var selfType = o.ExtensionSelf ? ps[0].Type : _type;
            // A struct receiver is fetched as its box rather than as a value, because a method
            // that changes the struct would otherwise change a copy.
            if (_isStruct && !o.ExtensionSelf)
            {
                f.AppendLine("                    object box;");
                conditions.Add($"{Stack}.TryBox<{_typeName}>(L, 1, out box)");
            }
            else
            {
                f.AppendLine($"                    {TypeRules.Name(selfType)} self;");
                conditions.Add($"{Stack}.TrySelf<{TypeRules.Name(selfType)}>(L, out self)");
            }
        }
        var argNames = new Dictionary<IParameterSymbol, string>(SymbolEqualityComparer.Default);
        // Variables are numbered by parameter position but slots by inputs read. For an instance
        // method (string key, out int value, int fallback), key is a0 in slot 2, value is a1 with
        // no slot, and fallback is a2 in slot 3.
        int slot = first;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (o.ExtensionSelf && i == 0) { argNames[p] = "self"; continue; }
            string v = "a" + i;
            argNames[p] = v;
            f.AppendLine($"                    {TypeRules.Name(p.Type)} {v};");
            // Declared only, since the call itself assigns it; leaving before slot++ keeps the
            // following inputs aligned with the Lua arguments.
            if (p.RefKind == RefKind.Out) continue;
            string index = slot.ToString();
            if (p.IsParams && p.Type is IArrayTypeSymbol array)
            {
                Rules.Use(array);
                conditions.Add($"{Stack}.TryParams<{TypeRules.Name(array.ElementType)}>(L, {index}, top, out {v})");
            }
            else if (p.HasExplicitDefaultValue)
                conditions.Add($"(top < {index} ? {Stack}.Default(out {v}, {TypeRules.DefaultValue(p)}) : {Rules.Read(p.Type, index, v)})");
            else
                conditions.Add(Rules.Read(p.Type, index, v));
            slot++;
        }

        // No conditions remain for a static method without parameters and with a fixed count, so
        // it is emitted as if (true).
        f.AppendLine($"                    if ({(conditions.Count == 0 ? "true" : string.Join(" && ", conditions))})");
        f.AppendLine("                    {");
        // The ref points into the box, so changes made by the call stay in the object Lua holds.
        // It comes inside the if because box is known to be valid only once the conditions have
        // passed.
        if (_isStruct && instance && !o.Constructor && !o.ExtensionSelf)
            f.AppendLine($"                        ref {_typeName} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{_typeName}>(box);");

        // Follows the C# parameter order, including the receiver of an extension, for example
        // "self, a1, out a2".
        string args = string.Join(", ", ps.Select(p =>
            (p.RefKind switch { RefKind.Ref => "ref ", RefKind.Out => "out ", _ => "" }) + argNames[p]));
        int count = 0;
        if (o.Constructor)
        {
            f.AppendLine($"                        var r = new {_typeName}({args});");
            f.AppendLine($"                        {Rules.Push(_type, "r")}");
            count = 1;
        }
        else
        {
            var m = o.Method!;
            string target = o.Static ? $"{TypeRules.Name(m.ContainingType)}.{m.Name}" : $"self.{m.Name}";
            if (m.ReturnsVoid) f.AppendLine($"                        {target}({args});");
            else
            {
                f.AppendLine($"                        var r = {target}({args});");
                f.AppendLine($"                        {Rules.Push(m.ReturnType, "r")}");
                count++;
            }
            // Pushed after the return value in parameter order, so Lua receives the return value
            // first and then the ref and out values.
            foreach (var p in ps.Where(p => p.RefKind is RefKind.Ref or RefKind.Out))
            {
                f.AppendLine($"                        {Rules.Push(p.Type, argNames[p])}");
                count++;
            }
        }
        f.AppendLine($"                        return {count};");
        f.AppendLine("                    }");
        f.AppendLine("                }");
    }

    // ---- fields and properties ----------------------------------------------------------------

    private void EmitFieldsAndProperties()
    {
        var seen = new HashSet<string>();
        // A static class has no instance members to inherit, so only its own members are walked.
        IEnumerable<INamedTypeSymbol> chain = _type.IsStatic ? new[] { _type } : InstanceChain();
        foreach (var t in chain)
        {
            foreach (var member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || BindingEmitter.HasAttribute(member, Names.LuaHidden)) continue;
                // Static members are bound on the type that declares them and are not repeated on
                // its derived types, unlike instance members.
                if (member.IsStatic && !SymbolEqualityComparer.Default.Equals(t, _type)) continue;
                ITypeSymbol type;
                bool canRead, canWrite;
                switch (member)
                {
                    case IFieldSymbol field when !field.IsImplicitlyDeclared:
                        type = field.Type;
                        canRead = true;
                        canWrite = !field.IsReadOnly && !field.IsConst;
                        break;
                    case IPropertySymbol prop when !prop.IsIndexer && !prop.ReturnsByRef && !prop.ReturnsByRefReadonly:
                        type = prop.Type;
                        canRead = prop.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        // An init-only setter can be called only during object creation, so such a
                        // property is bound as read-only.
                        canWrite = prop.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                        break;
                    default:
                        continue;
                }
                // A getter is emitted for each bound member, so a write-only property is skipped.
                // This comes before the name is recorded, so a skipped member does not block a
                // base member of the same Lua name.
                if (!Rules.IsSupported(type) || !canRead) continue;
                string name = Name(member);
                // The most derived member keeps the name. The prefix lets a static and an instance
                // member share one, as "s:count" and "i:count".
                if (!seen.Add((member.IsStatic ? "s:" : "i:") + name)) continue;
                if (BindingEmitter.HasAttribute(member, Names.LuaReadOnly)) canWrite = false;
                EmitAccessor(member, type, name, canWrite);
            }
        }
    }

    private void EmitAccessor(ISymbol member, ITypeSymbol type, string name, bool canWrite)
    {
        bool isStatic = member.IsStatic;
        string owner = TypeRules.Name(member.ContainingType);
        string access = isStatic ? $"{owner}.{member.Name}" : $"self.{member.Name}";
        string nameLit = BindingEmitter.Literal(_className);
        string memberLit = BindingEmitter.Literal(name);
        var f = _functions;

        string getter = _owner.NextFunction("G_" + Sanitize(name));
        f.AppendLine();
        f.AppendLine($"        {Attr}");
        f.AppendLine($"        private static int {getter}(global::System.IntPtr L)");
        f.AppendLine("        {");
        f.AppendLine("            try");
        f.AppendLine("            {");
        if (!isStatic) SelfLine(f, $"return {Stack}.InvalidArguments(L, {nameLit}, {memberLit});");
        f.AppendLine($"                {Rules.Push(type, access)}");
        f.AppendLine("                return 1;");
        f.AppendLine("            }");
        f.AppendLine($"            catch (global::System.Exception ex) {{ return {Stack}.Fail(L, ex); }}");
        f.AppendLine("        }");

        // The text null goes into the registration as the setter argument of a read-only member; a
        // writable one replaces it with the address of its function.
        string setter = "null";
        if (canWrite)
        {
            setter = _owner.NextFunction("P_" + Sanitize(name));
            // An instance setter finds its receiver in slot 1 and the value in slot 2. A static
            // one gets no class table, unlike a constructor, so its value is in slot 1.
            string index = isStatic ? "1" : "2";
            f.AppendLine();
            f.AppendLine($"        {Attr}");
            f.AppendLine($"        private static int {setter}(global::System.IntPtr L)");
            f.AppendLine("        {");
            f.AppendLine("            try");
            f.AppendLine("            {");
            if (!isStatic) SelfLine(f, $"return {Stack}.InvalidArguments(L, {nameLit}, {memberLit});");
            f.AppendLine($"                {TypeRules.Name(type)} v;");
            f.AppendLine($"                if (!{Rules.Read(type, index, "v")}) return {Stack}.InvalidArguments(L, {nameLit}, {memberLit});");
            f.AppendLine($"                {access} = v;");
            f.AppendLine("                return 0;");
            f.AppendLine("            }");
            f.AppendLine($"            catch (global::System.Exception ex) {{ return {Stack}.Fail(L, ex); }}");
            f.AppendLine("        }");
            setter = "&" + setter;
        }
        _build.AppendLine(isStatic
            ? $"            c.StaticProperty({memberLit}, &{getter}, {setter});"
            : $"            c.Property({memberLit}, &{getter}, {setter});");
    }

    /// <summary>
    /// Writes the lines that define self or leave through onFail. They use the bound type even for
    /// inherited members, and for a struct self is a ref into the box, so an assignment to self.X
    /// changes the struct Lua holds.
    /// </summary>
    private void SelfLine(StringBuilder f, string onFail)
    {
        if (_isStruct)
        {
            f.AppendLine($"                if (!{Stack}.TryBox<{_typeName}>(L, 1, out object box)) {onFail}");
            f.AppendLine($"                ref {_typeName} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{_typeName}>(box);");
        }
        else
        {
            f.AppendLine($"                if (!{Stack}.TrySelf<{_typeName}>(L, out var self)) {onFail}");
        }
    }

    /// <summary>
    /// Makes a Lua name usable within a C# identifier. Different names can give the same text, as
    /// "a-b" and "a_b" do, so the result alone does not identify a member; callers pass it through
    /// NextFunction and use the name that returns.
    /// </summary>
    private static string Sanitize(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }
}
