using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// The built-in resources: files of the package's resources/ folder, loaded by path.
/// A path may leave out the file's extension (".txt" for text, ".png", ".json", ...).
/// Paths never leave the folder.
/// </summary>
[LuaVisible(Constructible = false)]
public static class BuiltinResources
{
    private static readonly string[] s_textExtensions = ["", ".txt", ".bytes", ".json"];

    public static string Root => Path.Combine(App.PackagePath, "resources");

    /// <summary>A text asset at that path, or none.</summary>
    [LuaName("LoadText")]
    public static TextAsset? LoadText(string path)
    {
        string? file = Resolve(path, s_textExtensions);
        return file is null ? null : new TextAsset(path, File.ReadAllBytes(file));
    }

    /// <summary>A texture at that path (PNG), or none.</summary>
    [LuaName("LoadTexture")]
    public static Texture? LoadTexture(string path)
    {
        string? file = Resolve(path, ["", ".png"]);
        return file is null ? null : Texture.FromPng(path, File.ReadAllBytes(file));
    }

    [LuaHidden]
    public static T? Load<T>(string path) where T : Asset
    {
        if (typeof(T) == typeof(TextAsset)) return LoadText(path) as T;
        if (typeof(T) == typeof(Texture)) return LoadTexture(path) as T;
        if (typeof(T) == typeof(Sprite)) return LoadTexture(path) is { } t ? Sprite.Whole(t) as T : null;
        if (typeof(T) == typeof(AudioClip)) return Resolve(path, ["", ".wav", ".ogg", ".mp3"]) is { } f ? new AudioClip(path, File.ReadAllBytes(f)) as T : null;
        if (typeof(T) == typeof(Font)) return Resolve(path, ["", ".ttf"]) is { } ff ? new Font(path, File.ReadAllBytes(ff)) as T : null;
        return null;
    }

    /// <summary>The file behind a resource path, or none; a path that would leave the folder finds nothing.</summary>
    [LuaHidden]
    public static string? Resolve(string path, IEnumerable<string> extensions) => Resolve(App.PackagePath, path, extensions);

    /// <summary>Whether the package in <paramref name="packagePath"/> has a text resource at that path (before the run knows its package).</summary>
    [LuaHidden]
    public static bool HasText(string packagePath, string path) => Resolve(packagePath, path, s_textExtensions) is not null;

    private static string? Resolve(string packagePath, string path, IEnumerable<string> extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        string root = Path.GetFullPath(Path.Combine(packagePath, "resources"));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        foreach (string ext in extensions)
        {
            string full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
