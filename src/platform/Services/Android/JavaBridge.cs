using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>An exception thrown on the Java side: its text is the Java class and message, as Java prints it.</summary>
public sealed class JavaException(string javaClass, string? message)
    : Exception(message is null ? javaClass : $"{javaClass}: {message}")
{
    public string JavaClass { get; } = javaClass;
}

/// <summary>A Java object handed across the bridge (the activity, for one).</summary>
public sealed class JavaObject(string javaClass, string description)
{
    public string JavaClass { get; } = javaClass;

    public override string ToString() => $"{JavaClass} ({description})";
}

/// <summary>A reference to a Java class, obtained by the class's full name; release it with <see cref="JavaBridge.DeleteClassRef"/>.</summary>
public sealed class JavaClassRef
{
    internal JavaClassRef(JavaClass cls) => Class = cls;

    internal JavaClass Class { get; }

    public string Name => Class.Name;

    public bool Released { get; internal set; }
}

/// <summary>One static call that reached a Java class: its method, signature and arguments.</summary>
public sealed record JavaCall(string ClassName, string Method, string Signature, IReadOnlyList<object?> Arguments);

/// <summary>
/// The engine's bridge to Java, on the desktop: Java classes are C# stand-ins registered under
/// their full Java names. Class references are obtained and released and counted, so a caller can
/// be checked for leaks; static methods are found by name and Java signature and called with the
/// result type the caller asks for; a Java exception reaches the caller as a <see cref="JavaException"/>.
/// Every static call is written to the engine log and to "services/android.jsonl".
/// </summary>
public static class JavaBridge
{
    public const string RecordFile = "android.jsonl";

    /// <summary>The engine's player class on Android, whose static field "currentActivity" holds the running activity.</summary>
    public const string PlayerClassName = "com.brandolix.engine.Player";

    private static readonly RunLocal<JavaVm> s_vm = new(JavaVm.Create);

    private static JavaVm Vm => s_vm.Value;

    /// <summary>Adds (or replaces) a class stand-in for this run.</summary>
    public static void Register(JavaClass cls) => Vm.Classes[cls.Name] = cls;

    /// <summary>Class references obtained and not yet released.</summary>
    public static int LiveClassRefs => Vm.Live;

    /// <summary>Class references obtained in this run, by class name.</summary>
    public static int ClassRefsObtained(string name) => Vm.Obtained.GetValueOrDefault(name);

    /// <summary>The static calls made in this run, oldest first.</summary>
    public static IReadOnlyList<JavaCall> Calls => Vm.Calls;

    /// <summary>Reads of static fields in this run, by "class.field".</summary>
    public static int FieldReads(string className, string field) => Vm.FieldReads.GetValueOrDefault(className + "." + field);

    public static JavaClassRef FindClass(string name)
    {
        var vm = Vm;
        if (string.IsNullOrEmpty(name) || !vm.Classes.TryGetValue(name, out var cls))
            throw new JavaException("java.lang.ClassNotFoundException", name);
        vm.Live++;
        vm.Obtained[name] = vm.Obtained.GetValueOrDefault(name) + 1;
        return new JavaClassRef(cls);
    }

    public static void DeleteClassRef(JavaClassRef? reference)
    {
        if (reference is null || reference.Released) return;
        reference.Released = true;
        Vm.Live--;
    }

    public static JavaObject? GetStaticObjectField(JavaClassRef cls, string name, string signature)
    {
        var c = Live(cls);
        Vm.FieldReads[c.Name + "." + name] = Vm.FieldReads.GetValueOrDefault(c.Name + "." + name) + 1;
        return c.GetStaticObjectField(name, signature);
    }

    public static void CallStaticVoidMethod(JavaClassRef cls, string name, string signature, params object?[] args) =>
        Call(cls, name, signature, 'V', args);

    public static bool CallStaticBooleanMethod(JavaClassRef cls, string name, string signature, params object?[] args) =>
        Call(cls, name, signature, 'Z', args) is true;

    /// <summary>A Java string result; a null Java string is null.</summary>
    public static string? CallStaticStringMethod(JavaClassRef cls, string name, string signature, params object?[] args) =>
        Call(cls, name, signature, 'S', args) as string;

    private static JavaClass Live(JavaClassRef cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        if (cls.Released) throw new InvalidOperationException($"the class reference to {cls.Name} was released");
        return cls.Class;
    }

    private static object? Call(JavaClassRef cls, string name, string signature, char result, object?[] args)
    {
        var c = Live(cls);
        var method = c.Find(name, signature)
            ?? throw new JavaException("java.lang.NoSuchMethodError", $"no static method \"{name}{signature}\" in class {c.Name}");
        if (method.Result != result)
            throw new InvalidOperationException($"{c.Name}.{name}{signature} does not return the asked-for Java type");
        if (args.Length != method.Parameters.Count)
            throw new JavaException("java.lang.IllegalArgumentException", $"{name}{signature} takes {method.Parameters.Count} arguments, not {args.Length}");
        for (int i = 0; i < args.Length; i++)
            if (!method.Parameters[i].Accepts(args[i]))
                throw new JavaException("java.lang.IllegalArgumentException", $"argument {i + 1} of {name}{signature} is not a {method.Parameters[i].JavaType}");
        var call = new JavaCall(c.Name, name, signature, args);
        Vm.Calls.Add(call);
        Log.Info($"java: {c.Name}.{name}({string.Join(", ", args.Select(Show))})");
        ServiceRecord.Write(RecordFile, "call", new Dictionary<string, object?>
        {
            ["class"] = c.Name,
            ["method"] = name,
            ["signature"] = signature,
            ["arguments"] = args.Select(a => a is JavaObject o ? o.JavaClass : a).ToArray(),
        });
        return method.Body(args);
    }

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        JavaObject o => o.JavaClass,
        _ => a.ToString() ?? "",
    };

    /// <summary>One run's Java side: its classes (the built-in stand-ins first) and the counts.</summary>
    private sealed class JavaVm
    {
        public Dictionary<string, JavaClass> Classes { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Obtained { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> FieldReads { get; } = new(StringComparer.Ordinal);

        public List<JavaCall> Calls { get; } = [];

        public int Live { get; set; }

        public static JavaVm Create()
        {
            var vm = new JavaVm();
            foreach (var cls in new JavaClass[] { new PlayerClass(), new AppSettingPlugin(), new DeviceIdUtilsPlugin() })
                vm.Classes[cls.Name] = cls;
            return vm;
        }
    }
}
