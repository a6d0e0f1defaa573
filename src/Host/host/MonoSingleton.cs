using Brandolix.Engine;

namespace Brandolix.Host;

/// <summary>
/// Base of the scene singletons: components of which the app expects one live instance,
/// reachable through <see cref="GetInstance"/>, which finds it in the loaded scenes or
/// creates it on a new scene object that survives scene loads.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? _instance;

    protected MonoSingleton() { }

    /// <summary>The remembered live instance; searches, and creates when nothing is found.</summary>
    public static T? GetInstance()
    {
        if (EngineObject.IsNull(_instance))
        {
            _instance = Objects.FindOne<T>();
            if (Objects.FindAll<T>().Count > 1)
            {
                Log.Error("多个实例：" + typeof(T).Name);
                return _instance;
            }
        }
        if (EngineObject.IsNull(_instance))
        {
            string name = typeof(T).Name;
            // An active object that bears the class's name without the component: give nothing.
            if (SceneObject.Find(name) is not null) return null;
            var holder = new SceneObject(name);
            // Remembered before the add, whose wake may already ask for the instance.
            var component = (T)Component.Create(typeof(T));
            _instance = component;
            holder.AddComponent(component);
            holder.KeepAcrossSceneLoads();
        }
        return _instance;
    }

    /// <summary>Destroys the remembered instance's scene object and forgets it.</summary>
    public static void Dispose()
    {
        if (EngineObject.IsAlive(_instance)) _instance!.SceneObject.Destroy();
        _instance = null;
    }

    /// <summary>Any destroyed instance clears the remembered one, so the next call searches again.</summary>
    protected override void OnDestroyed() => _instance = null;
}
