using Brandolix.Engine;

namespace Brandolix.Host;

/// <summary>
/// Script assets from a folder on disk, for trying scripts without content delivery: every *.lua
/// file below the folder becomes a script asset named by its path with "/" turned into "."
/// (ui/panel.lua is the asset ui.panel.lua, the module ui.panel).
/// </summary>
public static class ScriptFolder
{
    public static List<TextAsset> Load(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"script folder not found: {folder}");
        return Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(file => (Name: AssetName(root, file), File: file))
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .Select(s => new TextAsset(s.Name, File.ReadAllBytes(s.File)))
            .ToList();
    }

    private static string AssetName(string root, string file) =>
        Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '.').Replace('/', '.');
}
