using System.Globalization;

namespace Brandolix.Engine;

/// <summary>
/// How a text element lays out its text: lines break at "\n", and wherever a line would grow wider
/// than the element's rectangle, at the last space before that point; a word wider than a whole
/// line is broken between characters. The width of a piece of text comes from the caller (the
/// window measures with the element's font), so the rule is the same wherever text is laid out.
/// </summary>
public static class TextLayout
{
    /// <summary>The lines of <paramref name="text"/> that fit <paramref name="width"/>; a width that is not positive breaks only at "\n".</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!(width > 0) || measure(paragraph) <= width) lines.Add(paragraph);
            else WrapParagraph(paragraph, width, measure, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        string line = "";
        foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string joined = line.Length == 0 ? word : line + " " + word;
            if (measure(joined) <= width)
            {
                line = joined;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = word;
            // A word wider than the line: as many characters as fit on each line, at least one.
            while (measure(line) > width)
            {
                int cut = Fitting(line, width, measure);
                if (cut >= line.Length) break;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        lines.Add(line);
    }

    /// <summary>How many leading UTF-16 units of <paramref name="word"/> fit, whole characters only and at least one.</summary>
    private static int Fitting(string word, float width, Func<string, float> measure)
    {
        int fit = StringInfo.GetNextTextElementLength(word, 0);
        while (fit < word.Length)
        {
            int next = fit + StringInfo.GetNextTextElementLength(word, fit);
            if (measure(word[..next]) > width) break;
            fit = next;
        }
        return fit;
    }
}
