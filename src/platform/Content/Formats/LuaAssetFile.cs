using System.Text.Json;
using System.Text.Json.Nodes;
using Brandolix.Engine;

namespace Brandolix.Content.Formats;

/// <summary>
/// The file of a built-in script asset (the host's <c>LuaAsset</c>): a JSON object with "type",
/// "encode" and "data" (Base64), the data enciphered with <see cref="XxteaCipher"/> when "encode" is set.
/// The content tool writes these files and the host reads them, so the format sits below both.
/// </summary>
public static class LuaAssetFile
{
    /// <summary>The package setting that holds the key of enciphered script assets.</summary>
    public static readonly PackageSetting<string> DecodeKeySetting = PackageSettings.Text("script_decode_key", "",
        "the key of enciphered script assets (LuaAsset); it must be the key the assets were enciphered with");

    /// <summary>Added to the resource path: the asset of lua/ui/panel.lua is resources/lua/ui/panel.lua.asset.</summary>
    public const string Extension = ".asset";

    public const string TypeName = "LuaAsset";

    public static byte[] Write(bool encode, byte[] data)
    {
        var json = new JsonObject
        {
            ["type"] = TypeName,
            ["encode"] = encode,
            ["data"] = Convert.ToBase64String(data),
        };
        return JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    /// <summary>The asset's fields; <see cref="InvalidDataException"/> for anything that is not such a file (a repeated key too).</summary>
    public static (bool Encode, byte[] Data) Read(byte[] file)
    {
        try
        {
            JsonFile.Check(file, null);
        }
        catch (JsonFileException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
        var json = JsonNode.Parse(file) as JsonObject;
        if (json is null || json["type"] is not JsonValue type || !type.TryGetValue(out string? name) || name != TypeName)
            throw new InvalidDataException($"not a {TypeName} file (\"type\" must be \"{TypeName}\")");
        if (json["encode"] is not JsonValue e || !e.TryGetValue(out bool encode))
            throw new InvalidDataException("\"encode\" must be true or false");
        if (json["data"] is not JsonValue d || !d.TryGetValue(out string? base64))
            throw new InvalidDataException("\"data\" must be Base64 text");
        try
        {
            return (encode, Convert.FromBase64String(base64));
        }
        catch (FormatException)
        {
            throw new InvalidDataException("\"data\" is not valid Base64");
        }
    }
}
