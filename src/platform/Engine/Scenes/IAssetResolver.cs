namespace Brandolix.Engine;

/// <summary>Finds the asset that a scene file names by key; none when there is no such asset.</summary>
public interface IAssetResolver
{
    Asset? Resolve(string key, Type expected);
}

/// <summary>Resolves asset keys as paths of the built-in resources.</summary>
public sealed class BuiltinResourceResolver : IAssetResolver
{
    public static readonly BuiltinResourceResolver Instance = new();

    public Asset? Resolve(string key, Type expected)
    {
        if (expected == typeof(Sprite)) return BuiltinResources.Load<Sprite>(key);
        if (expected == typeof(Texture)) return BuiltinResources.Load<Texture>(key);
        if (expected == typeof(AudioClip)) return BuiltinResources.Load<AudioClip>(key);
        if (expected == typeof(Font)) return BuiltinResources.Load<Font>(key);
        if (expected.IsAssignableFrom(typeof(TextAsset))) return BuiltinResources.LoadText(key);
        return null;
    }
}

/// <summary>Raised when a scene or template file cannot be loaded; the message names the file and the spot.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner);
