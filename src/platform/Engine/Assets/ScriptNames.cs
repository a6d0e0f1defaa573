namespace Brandolix.Engine;

/// <summary>
/// The one naming rule of script assets, for every place that makes or finds them: the file
/// <c>ui/panel.lua</c> is the asset <c>ui.panel.lua</c>, which <c>require</c> finds as the module <c>ui.panel</c>.
/// </summary>
public static class ScriptNames
{
    public const string Extension = ".lua";

    public static bool IsScriptFile(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The asset name of a script file from its path relative to the scripts' root ('/' or '\' between folders).</summary>
    public static string AssetName(string relativePath) =>
        AssetNameOfModule(relativePath[..^Extension.Length].Replace('\\', '/').Replace('/', '.'));

    /// <summary>The asset name that holds a module: "ui.panel" is in "ui.panel.lua".</summary>
    public static string AssetNameOfModule(string moduleName) => moduleName + Extension;
}
