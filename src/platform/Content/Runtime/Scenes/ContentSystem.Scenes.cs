using Brandolix.Engine;

namespace Brandolix.Content;

public static partial class ContentSystem
{
    /// <summary>Loads a scene by key through the engine's scene files, in single or additive mode.</summary>
    public static OperationHandle<SceneInstance> LoadSceneAsync(object key, SceneLoadMode mode = SceneLoadMode.Single,
        bool activateOnLoad = true, int priority = 100)
    {
        var op = new LoadSceneOperation(Runtime, $"Load scene {key}", priority);
        try
        {
            var location = key as ContentLocation ?? Runtime.LocateOrThrow([key], MergeMode.None, ContentTypes.Scene)[0];
            op.Start(location, mode, activateOnLoad);
        }
        catch (Exception ex)
        {
            op.FailAndLetGo(ex);
        }
        return op;
    }

    /// <summary>Makes an instance of the template under <paramref name="key"/> below <paramref name="parent"/>; a tracked instance is given back with <see cref="Release(object)"/>.</summary>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, Transform? parent = null,
        bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var op = new InstantiateOperation(Runtime, $"Instantiate {key}");
        try
        {
            var location = key as ContentLocation ?? Runtime.LocateOrThrow([key], MergeMode.None, typeof(SceneObjectTemplate))[0];
            op.Start(location, parent, instantiateInWorldSpace, trackHandle);
        }
        catch (Exception ex)
        {
            op.FailAndLetGo(ex);
        }
        return op;
    }
}
