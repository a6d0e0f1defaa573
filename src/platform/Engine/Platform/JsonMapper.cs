using System.Text.Json;
using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>Fills a new object's public fields and properties from JSON, by name.</summary>
[LuaVisible(Constructible = false)]
public static class JsonMapper
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Maps text to a new T (none for the JSON null); raises a format error naming the line when the text is not JSON.</summary>
    [LuaHidden]
    public static T? FromJson<T>(string text) where T : class, new()
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, s_options);
        }
        catch (JsonException ex)
        {
            throw new FormatException(JsonFile.From(ex, System.Text.Encoding.UTF8.GetBytes(text), null).Message, ex);
        }
    }

    [LuaHidden]
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, s_options);
}
