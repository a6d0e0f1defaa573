namespace Brandolix.Services;

/// <summary>A parameter of a Java method: its Java type, and whether a C# value can travel as it.</summary>
public sealed record JavaParameter(string JavaType)
{
    public bool Accepts(object? value) => JavaType switch
    {
        "Z" => value is bool,
        "I" => value is int,
        "Ljava/lang/String;" => value is null or string,
        _ => value is null or JavaObject,
    };
}

/// <summary>A static Java method of a stand-in class.</summary>
public sealed class JavaMethod(IReadOnlyList<JavaParameter> parameters, char result, Func<object?[], object?> body)
{
    public IReadOnlyList<JavaParameter> Parameters { get; } = parameters;

    /// <summary>'V' void, 'Z' boolean, 'I' int, 'S' string, 'L' another object.</summary>
    public char Result { get; } = result;

    public Func<object?[], object?> Body { get; } = body;
}

/// <summary>A Java class as the desktop bridge sees it: static methods by name and signature, static object fields.</summary>
public abstract class JavaClass(string name)
{
    private readonly Dictionary<(string Name, string Signature), JavaMethod> _methods = [];

    public string Name { get; } = name;

    public JavaMethod? Find(string name, string signature) => _methods.GetValueOrDefault((name, signature));

    public virtual JavaObject? GetStaticObjectField(string name, string signature) =>
        throw new JavaException("java.lang.NoSuchFieldError", $"no static field \"{name}\" of type {signature} in class {Name}");

    /// <summary>Declares a static method by its Java signature, such as "(Landroid/app/Activity;Ljava/lang/String;)V".</summary>
    protected void Static(string name, string signature, Func<object?[], object?> body)
    {
        var (parameters, result) = Parse(signature);
        _methods[(name, signature)] = new JavaMethod(parameters, result, body);
    }

    internal static (List<JavaParameter> Parameters, char Result) Parse(string signature)
    {
        int close = signature.IndexOf(')');
        if (!signature.StartsWith('(') || close < 0)
            throw new ArgumentException($"not a Java method signature: {signature}");
        var parameters = new List<JavaParameter>();
        int i = 1;
        while (i < close) parameters.Add(new JavaParameter(ReadType(signature, ref i)));
        int r = close + 1;
        string result = ReadType(signature, ref r);
        if (r != signature.Length) throw new ArgumentException($"not a Java method signature: {signature}");
        char code = result switch
        {
            "V" or "Z" or "I" => result[0],
            "Ljava/lang/String;" => 'S',
            _ => 'L',
        };
        return (parameters, code);
    }

    private static string ReadType(string s, ref int i)
    {
        if (i >= s.Length) throw new ArgumentException($"not a Java method signature: {s}");
        int start = i;
        if (s[i] == 'L')
        {
            int end = s.IndexOf(';', i);
            if (end < 0) throw new ArgumentException($"not a Java method signature: {s}");
            i = end + 1;
        }
        else i++;
        return s[start..i];
    }
}
