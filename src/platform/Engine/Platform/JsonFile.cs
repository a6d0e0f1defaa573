using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Brandolix.Engine;

/// <summary>
/// Reads the JSON of files the host keeps or ships (settings, content sources, catalogs, scene files,
/// script assets, permission answers). The text is checked in one pass before it is parsed, because
/// the class library either keeps one of two members with the same key without a word or fails
/// without naming the file. Every error reads alike: "FILE: line L, column C: what is wrong", line and
/// column counted from 1, the column in characters.
/// </summary>
public static class JsonFile
{
    /// <summary>Comments skipped and trailing commas allowed, as in files people write by hand.</summary>
    public static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Checks and parses a document; <see cref="JsonFileException"/> for text that is not JSON or repeats a key.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string? source, JsonDocumentOptions options = default)
    {
        utf8 = SkipBom(utf8);
        Check(utf8.Span, source, options);
        return JsonDocument.Parse(utf8, options);
    }

    /// <inheritdoc cref="Parse(ReadOnlyMemory{byte}, string?, JsonDocumentOptions)"/>
    public static JsonDocument Parse(string text, string? source, JsonDocumentOptions options = default) =>
        Parse(Encoding.UTF8.GetBytes(text), source, options);

    /// <summary>Checks the text, then maps it with generated code; errors of either step in the one form.</summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> type, string? source, bool allowDuplicateKeys = false)
    {
        var doc = type.Options;
        var options = new JsonDocumentOptions
        {
            CommentHandling = doc.ReadCommentHandling,
            AllowTrailingCommas = doc.AllowTrailingCommas,
            MaxDepth = doc.MaxDepth,
        };
        utf8 = SkipBom(utf8);
        Check(utf8, source, options, allowDuplicateKeys);
        try
        {
            return JsonSerializer.Deserialize(utf8, type);
        }
        catch (JsonException ex)
        {
            throw From(ex, utf8, source);
        }
    }

    /// <summary>
    /// Throws <see cref="JsonFileException"/> when the text is not one JSON value or, unless
    /// <paramref name="allowDuplicateKeys"/>, when an object holds a key twice.
    /// </summary>
    public static void Check(ReadOnlySpan<byte> utf8, string? source, JsonDocumentOptions options = default, bool allowDuplicateKeys = false)
    {
        utf8 = SkipBom(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth,
        });
        // The keys of each open object, one set per depth, reused by the objects that follow.
        var keys = new List<HashSet<string>>();
        int depth = -1;
        try
        {
            while (reader.Read())
            {
                if (allowDuplicateKeys)
                    continue;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        if (++depth == keys.Count)
                            keys.Add(new HashSet<string>(StringComparer.Ordinal));
                        else
                            keys[depth].Clear();
                        break;
                    case JsonTokenType.EndObject:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName:
                        string key = reader.GetString()!;
                        if (!keys[depth].Add(key))
                            throw At(utf8, reader.TokenStartIndex, source, $"the key \"{key}\" appears twice");
                        break;
                }
            }
        }
        catch (JsonException ex)
        {
            throw From(ex, utf8, source);
        }
        catch (InvalidOperationException)
        {
            throw At(utf8, reader.TokenStartIndex, source, "not valid JSON: a key is not valid UTF-8 text");
        }
    }

    /// <summary>A class library JSON error of <paramref name="utf8"/> in the one form (<paramref name="source"/> null: no file named).</summary>
    public static JsonFileException From(JsonException ex, ReadOnlySpan<byte> utf8, string? source)
    {
        utf8 = SkipBom(utf8);
        long line = ex.LineNumber ?? 0;
        long start = LineStart(utf8, line);
        long end = Math.Min(utf8.Length, start + (ex.BytePositionInLine ?? 0));
        string what = ex.Path is { Length: > 1 } path && IsConversion(ex)
            ? $"the value at {path} is not of the kind expected there"
            : "not valid JSON: " + Words(ex.Message);
        return new JsonFileException(source, line + 1, Characters(utf8, start, end) + 1, what, ex);
    }

    /// <summary>An error at a byte offset of the text.</summary>
    public static JsonFileException At(ReadOnlySpan<byte> utf8, long offset, string? source, string what)
    {
        offset = Math.Clamp(offset, 0, utf8.Length);
        var before = utf8[..(int)offset];
        long line = before.Count((byte)'\n');
        int start = before.LastIndexOf((byte)'\n') + 1;
        return new JsonFileException(source, line + 1, Characters(utf8, start, offset) + 1, what);
    }

    private static bool IsConversion(JsonException ex) =>
        ex.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal);

    // The reader's usual complaints in plain words; anything else keeps the reader's own sentence.
    private static readonly (Regex Said, string Words)[] s_words =
    [
        (new(@"^Expected depth to be zero"), "an object or list is not closed before the end of the text"),
        (new(@"^Expected start of a property name or value, but instead reached end of data"), "the text ends where a key or value should follow"),
        (new(@"^Expected end of string, but instead reached end of data"), "a text value is not closed with '\"'"),
        (new(@"^The input does not contain any JSON tokens"), "the text holds no JSON value"),
        (new(@"^'(.+)' is invalid after a single JSON value"), "'$1' after the end of the JSON value"),
        (new(@"^'(.+)' is an invalid start of a property name"), "'$1' where a key in double quotes should be"),
        (new(@"^'(.+)' is an invalid start of a value"), "'$1' cannot start a value"),
        (new(@"^'(.+)' is invalid after a property name"), "'$1' where ':' should follow the key"),
        (new(@"^'(.+)' is invalid after a value"), "'$1' where ',' or the end of the object or list should be"),
        (new(@"contains a trailing comma"), "a comma before the closing bracket"),
        (new(@"maximum (?:allowed|configured) depth of (\d+)"), "nested deeper than $1 levels"),
    ];

    /// <summary>What the class library's message says, without its own position suffix.</summary>
    private static string Words(string message)
    {
        foreach (string suffix in (string[])[" Path: ", " LineNumber: "])
        {
            int cut = message.IndexOf(suffix, StringComparison.Ordinal);
            if (cut >= 0)
                message = message[..cut];
        }
        foreach (var (said, words) in s_words)
        {
            var match = said.Match(message);
            if (match.Success)
                return match.Result(words);
        }
        message = message.Trim().TrimEnd('.');
        return message.Length > 0 ? char.ToLowerInvariant(message[0]) + message[1..] : "the text ends early";
    }

    private static long LineStart(ReadOnlySpan<byte> utf8, long line)
    {
        int at = 0;
        for (long n = 0; n < line; n++)
        {
            int next = utf8[at..].IndexOf((byte)'\n');
            if (next < 0)
                return utf8.Length;
            at += next + 1;
        }
        return at;
    }

    private static long Characters(ReadOnlySpan<byte> utf8, long start, long end) =>
        end <= start ? 0 : Encoding.UTF8.GetCharCount(utf8[(int)start..(int)end]);

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static ReadOnlySpan<byte> SkipBom(ReadOnlySpan<byte> utf8) => utf8.StartsWith(Bom) ? utf8[3..] : utf8;

    private static ReadOnlyMemory<byte> SkipBom(ReadOnlyMemory<byte> utf8) => utf8.Span.StartsWith(Bom) ? utf8[3..] : utf8;
}

/// <summary>A JSON file that cannot be read: "FILE: line L, column C: what is wrong" (without a file: from "line").</summary>
public sealed class JsonFileException : FormatException
{
    public JsonFileException(string? source, long line, long column, string what, Exception? inner = null)
        : base($"{(source is null ? "" : source + ": ")}line {line}, column {column}: {what}", inner)
    {
        File = source;
        Line = line;
        Column = column;
        What = what;
    }

    /// <summary>The file (or other source) named, if any.</summary>
    public string? File { get; }

    public long Line { get; }

    public long Column { get; }

    public string What { get; }
}
