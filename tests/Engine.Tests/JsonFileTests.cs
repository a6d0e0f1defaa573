/*
 * Feeds broken, duplicate-key and valid JSON to the parser, the checker and the mapper, and
 * compares the position each failure reports. Lines and columns count from 1.
 */
using System.Text;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public sealed class JsonFileTests
{
    /// <summary>
    /// Columns count characters, not UTF-8 bytes: in the fifth row the "b" key stands at column 19,
    /// though the two-byte ä before it would make that 20 in bytes. Text that ends too early is
    /// reported at its last character, so the 17-character fourth row gives column 17.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { """{"version":"1.0","version":"2.0"}""", "settings.json: line 1, column 18: the key \"version\" appears twice" },
        { "{\"a\": {\"k\": 1},\n \"b\": {\"k\": 2, \"k\": 3}}", "settings.json: line 2, column 16: the key \"k\" appears twice" },
        { "{\n  \"é\": 1,\n  \"é\": 2}", "settings.json: line 3, column 3: the key \"é\" appears twice" },
        { """{"version":"1.0",""", "settings.json: line 1, column 17: not valid JSON: the text ends where a key or value should follow" },
        { "// note\n/* two\n lines */ {\"ä\": 1 \"b\": 2}", "settings.json: line 3, column 19: not valid JSON: " },
        { "", "settings.json: line 1, column 1: not valid JSON: " },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_text_is_named_by_file_line_and_column_in_characters(string text, string expected)
    {
        var ex = Assert.Throws<JsonFileException>(() => JsonFile.Parse(text, "settings.json", JsonFile.Lenient).Dispose());
        Assert.StartsWith(expected, ex.Message);
        // System.Text.Json puts its own zero-based "LineNumber" position in its messages; it must
        // not appear beside the converted one.
        Assert.DoesNotContain("LineNumber", ex.Message);
    }

    [Fact]
    public void Keys_may_repeat_across_objects_and_where_duplicates_are_allowed()
    {
        using var doc = JsonFile.Parse("""{"a": {"k": 1}, "b": [{"k": 2}, {"k": 3}]}""", "x.json");
        Assert.Equal(3, doc.RootElement.GetProperty("b")[1].GetProperty("k").GetInt32());
        // Passes by not throwing.
        JsonFile.Check(Encoding.UTF8.GetBytes("""{"files": [], "files": ["a"]}"""), "files.json", allowDuplicateKeys: true);
    }

    [Fact]
    public void The_mapper_reports_text_that_is_not_JSON_in_the_same_form_without_a_file()
    {
        var ex = Assert.Throws<FormatException>(() => JsonMapper.FromJson<Dictionary<string, int>>("{\n  \"a\": ]"));
        Assert.StartsWith("line 2, column 8: not valid JSON: ", ex.Message);
    }
}
