using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Scene-wide queries and destruction.</summary>
[LuaVisible(Constructible = false)]
public static class Objects
{
    /// <summary>One active instance of a component type in the loaded scenes, or none.</summary>
    [LuaHidden]
    public static T? FindOne<T>() where T : class => EngineRuntime.Current.ActiveComponents<T>().FirstOrDefault();

    /// <summary>Every active instance of a component type in the loaded scenes.</summary>
    [LuaHidden]
    public static List<T> FindAll<T>() where T : class => EngineRuntime.Current.ActiveComponents<T>().ToList();

    [LuaName("FindOne")]
    public static Component? FindOne(Type type) =>
        EngineRuntime.Current.ActiveComponents<Component>().FirstOrDefault(type.IsInstanceOfType);

    /// <summary>Destroys a scene object or component at the end of the frame; unloads an asset at once.</summary>
    [LuaName("Destroy")]
    public static void Destroy(EngineObject? target) => EngineRuntime.Current.Destroy(target);

    /// <summary>The engine null test, for scripts: true for nil and for destroyed engine objects.</summary>
    [LuaName("IsNull")]
    public static bool IsNull(EngineObject? target) => EngineObject.IsNull(target);
}
