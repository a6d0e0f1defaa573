using Brandolix.Engine;

namespace Brandolix.Host;

/// <summary>
/// Script assets from a folder on disk, for trying scripts without content delivery: every *.lua
/// file below the folder becomes a script asset named by <see cref="ScriptNames"/>
/// (ui/panel.lua is the asset ui.panel.lua, the module ui.panel).
/// </summary>
public static class ScriptFolder
{
    public static List<TextAsset> Load(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"script folder not found: {folder}");
        return Directory.EnumerateFiles(root, "*" + ScriptNames.Extension, SearchOption.AllDirectories)
            .Select(file => (Name: ScriptNames.AssetName(Path.GetRelativePath(root, file)), File: file))
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .Select(s => new TextAsset(s.Name, File.ReadAllBytes(s.File)))
            .ToList();
    }
}
