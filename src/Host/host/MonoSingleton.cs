using Brandolix.Engine;

namespace Brandolix.Host;

/// <summary>
/// Base of the scene singletons: components of which the app expects one live instance,
/// reachable through <see cref="GetInstance"/>, which finds it in the loaded scenes or
/// creates it on a new scene object that survives scene loads.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    /// <summary>The run's remembered instance; a new run remembers none.</summary>
    private static T? Remembered
    {
        get => RunContext.Current.Find<T>();
        set => RunContext.Current.SetValue(value);
    }

    protected MonoSingleton() { }

    /// <summary>The remembered live instance; searches, and creates when nothing is found.</summary>
    public static T? GetInstance()
    {
        if (EngineObject.IsNull(Remembered))
        {
            Remembered = Objects.FindOne<T>();
            if (Objects.FindAll<T>().Count > 1)
            {
                Log.Error("多个实例：" + typeof(T).Name);
                return Remembered;
            }
        }
        if (EngineObject.IsNull(Remembered))
        {
            string name = typeof(T).Name;
            // An active object that bears the class's name without the component: give nothing.
            if (SceneObject.Find(name) is not null) return null;
            var holder = new SceneObject(name);
            // Remembered before the add, whose wake may already ask for the instance.
            var component = (T)Component.Create(typeof(T));
            Remembered = component;
            holder.AddComponent(component);
            holder.KeepAcrossSceneLoads();
        }
        return Remembered;
    }

    /// <summary>Destroys the remembered instance's scene object and forgets it.</summary>
    public static void Dispose()
    {
        if (EngineObject.IsAlive(Remembered)) Remembered!.SceneObject.Destroy();
        Remembered = null;
    }

    /// <summary>Any destroyed instance clears the remembered one, so the next call searches again.</summary>
    protected override void OnDestroyed() => Remembered = null;
}
