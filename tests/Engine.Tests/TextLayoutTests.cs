using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

/// <summary>Text wraps inside its rectangle's width: at "\n", at spaces, and inside a word longer than a line.</summary>
public sealed class TextLayoutTests
{
    // Every character 10 pixels wide.
    private static float Mono(string s) => s.Length * 10;

    [Theory]
    [InlineData("fits in one", 200, new[] { "fits in one" })]
    [InlineData("the quick brown fox", 100, new[] { "the quick", "brown fox" })]
    [InlineData("one two\nthree four five", 100, new[] { "one two", "three four", "five" })]
    [InlineData("a  spaced   line of words", 60, new[] { "a", "spaced", "line", "of", "words" })]
    [InlineData("see https://example.org/a/long/path now", 100, new[] { "see", "https://ex", "ample.org/", "a/long/pat", "h now" })]
    [InlineData("wide", 25, new[] { "wi", "de" })]
    [InlineData("wide", 5, new[] { "w", "i", "d", "e" })]              // narrower than a character: one a line
    [InlineData("no width", 0, new[] { "no width" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    public void Lines_break_at_word_boundaries_and_inside_long_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, Mono));
    }

    [Fact]
    public void A_character_of_two_UTF16_units_is_never_split()
    {
        var lines = TextLayout.Wrap("a😀b", 25, s => System.Globalization.StringInfo.ParseCombiningCharacters(s).Length * 10);
        Assert.Equal(["a😀", "b"], lines);
    }
}
