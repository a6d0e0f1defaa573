using System.Text;
using System.Text.Json.Nodes;
using Brandolix.Content.Formats;

namespace Brandolix.ContentTool;

/// <summary>
/// Turns a Lua file into a built-in script asset file (docs/formats/lua-asset.md), plain or
/// enciphered under the key of an app package's settings, so that the key never passes through
/// the command line; the key is never printed.
/// </summary>
public static class LuaAssetWriter
{
    /// <summary>Writes the asset; with <paramref name="package"/> the data is enciphered under its "script_decode_key".</summary>
    public static void Write(string source, string output, string? package, TextWriter log)
    {
        if (!File.Exists(source)) throw new FileNotFoundException($"{source}: no such Lua file");
        byte[] plain = File.ReadAllBytes(source);
        byte[] file = package is null
            ? LuaAssetFile.Write(false, plain)
            : LuaAssetFile.Write(true, XxteaCipher.Encrypt(plain, Encoding.UTF8.GetBytes(PackageKey(package))));
        string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir is not null) Directory.CreateDirectory(dir);
        string temp = output + ".tmp";
        File.WriteAllBytes(temp, file);
        File.Move(temp, output, overwrite: true);
        log.WriteLine($"{Path.GetFullPath(output)}: {(package is null ? "plain" : "enciphered under the package key")}, {plain.Length} bytes of Lua");
    }

    private static string PackageKey(string package)
    {
        string settings = Path.Combine(package, "settings.json");
        if (!File.Exists(settings)) throw new FileNotFoundException($"{settings}: no package settings");
        var key = PackageComposer.ReadSettings(settings)[LuaAssetFile.DecodeKeySetting.Key];
        if (key is not JsonValue v || !v.TryGetValue(out string? text) || text.Length == 0)
            throw new InvalidDataException($"{settings}: no \"{LuaAssetFile.DecodeKeySetting.Key}\" to encipher with");
        return text;
    }
}
