namespace Brandolix.Engine;

/// <summary>
/// The component types that scene files may name, by short or full name: the engine's widgets, and
/// those that each layer's generated bindings register when the layer's module is initialised.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        foreach (var t in new[]
        {
            typeof(Panel), typeof(Text), typeof(Image), typeof(RawImage), typeof(Button), typeof(Slider),
            typeof(AspectRatioFitter), typeof(SpriteRenderer),
        })
            Register(t);
    }

    /// <summary>Lets scene files name a component type.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component type");
        lock (s_types)
        {
            s_types[type.Name] = type;
            if (type.FullName is { } full) s_types[full] = type;
            // Nested types also answer to Outer.Inner.
            if (type.DeclaringType is { } outer) s_types[$"{outer.Name}.{type.Name}"] = type;
        }
    }

    /// <summary>The type of that name; a name not yet known is looked up again once every layer of the process is initialised.</summary>
    public static Type? Find(string name)
    {
        lock (s_types)
        {
            if (s_types.TryGetValue(name, out var type)) return type;
        }
        EngineLayers.Initialize();
        lock (s_types) return s_types.GetValueOrDefault(name);
    }
}
