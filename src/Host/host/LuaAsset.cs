using Brandolix.Content.Formats;
using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Host.Security;

namespace Brandolix.Host;

/// <summary>
/// A data asset holding one Lua script's bytes, plain or enciphered with <see cref="XXTEA"/>
/// under <see cref="ScriptDecodeKey"/>; <see cref="Require(ref string)"/> finds one among the
/// built-in resources by module path (files <c>resources/PATH.lua.asset</c> in the <see cref="LuaAssetFile"/> format, docs/formats/lua-asset.md).
/// </summary>
[LuaVisible]
[Serializable]
public sealed class LuaAsset : Asset
{
    private static readonly RunLocal<string> s_key = new(() => LuaAssetFile.DecodeKeySetting.Value);
    private static readonly RunLocal<string[]> s_paths = new(() => ["lua/", "lua/utility/"]);

    /// <summary>The key of enciphered script assets; taken from the package setting <see cref="LuaAssetFile.DecodeKeySetting"/> on first use in a run.</summary>
    public static string ScriptDecodeKey
    {
        get => s_key.Value;
        set => s_key.Value = value;
    }

    /// <summary>The resource folder prefixes that <see cref="Require(string, string, int)"/> tries after the empty one.</summary>
    public static string[] LuaSearchingPaths
    {
        get => s_paths.Value;
        set => s_paths.Value = value;
    }

    /// <summary>Whether <see cref="data"/> is enciphered.</summary>
    public bool encode;

    /// <summary>The Lua source as UTF-8, or its encipherment under <see cref="ScriptDecodeKey"/>.</summary>
    public byte[]? data;

    public LuaAsset() : base("") => encode = true;

    /// <summary>The script's source bytes; none when enciphered data does not decipher under the key.</summary>
    public byte[]? GetDecodeBytes() => encode ? XXTEA.Decrypt(data!, ScriptDecodeKey) : data;

    /// <summary>
    /// The bytes of the first script asset found at luapath.lua, lua/luapath.lua, lua/utility/luapath.lua
    /// (dots turned into slashes), or none; <paramref name="luapath"/> comes back unchanged.
    /// </summary>
    public static byte[]? Require(ref string luapath) => Require(luapath, "", 0);

    /// <summary>The search from prefix <paramref name="search"/>, then from entry <paramref name="retry"/> of <see cref="LuaSearchingPaths"/> on.</summary>
    public static byte[]? Require(string luapath, string search = "", int retry = 0)
    {
        if (string.IsNullOrEmpty(luapath)) return null;
        ArgumentOutOfRangeException.ThrowIfNegative(retry);
        int cut = luapath.LastIndexOf(".lua", StringComparison.Ordinal);
        if (luapath.EndsWith(".lua", StringComparison.Ordinal)) luapath = luapath[..cut];
        string path = luapath.Replace('.', '/') + ".lua";
        while (true)
        {
            var asset = LoadResource(search + path);
            if (EngineObject.IsAlive(asset) && asset!.GetDecodeBytes() is { } bytes) return bytes;
            var paths = LuaSearchingPaths ?? [];
            if (retry >= paths.Length) return null;
            search = paths[retry++];
        }
    }

    /// <summary>The built-in resource of this type at a path, or none (also for a damaged file, with a warning).</summary>
    public static LuaAsset? LoadResource(string path)
    {
        string? file = BuiltinResources.Resolve(path, [LuaAssetFile.Extension]);
        if (file is null) return null;
        try
        {
            var (encode, data) = LuaAssetFile.Read(File.ReadAllBytes(file));
            return new LuaAsset { Name = path, encode = encode, data = data };
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LuaAsset: {path}: {ex.Message}");
            return null;
        }
    }
}
