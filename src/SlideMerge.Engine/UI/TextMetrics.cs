using System.Numerics;

namespace SlideMerge.Engine.UI;

/// <summary>Measures text; the window installs the real font's measurer, tests use the estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>An estimate close to a typical CJK font: full-width characters are one em, the rest about half.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Counts runes, so a surrogate pair is one character. "AB" at size 20 is 2 * 11 = 22 wide; the
    /// height is one line even if the text holds newlines.
    /// </summary>
    public Vector2 Measure(string text, float fontSize)
    {
        float width = 0;
        foreach (var r in text.EnumerateRunes())
        {
            width += IsWide(r.Value) ? fontSize : fontSize * 0.55f;
        }
        return new Vector2(width, fontSize);
    }

    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
            || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
            || (cp >= 0xFFE0 && cp <= 0xFFE6) || cp >= 0x20000);
}

public static class TextMetrics
{
    private static ITextMeasurer measurer = new EstimatingTextMeasurer();

    public static ITextMeasurer Measurer
    {
        get => measurer;
        // Null brings the estimate back, so Measure can rely on having a measurer.
        set => measurer = value ?? new EstimatingTextMeasurer();
    }

    public static Vector2 Measure(string text, float fontSize) => measurer.Measure(text, fontSize);

    /// <summary>Breaks rich text into lines no wider than <paramref name="maxWidth"/> (explicit newlines always break).</summary>
    public static List<List<TextRun>> Layout(string text, bool rich, float fontSize, float maxWidth, bool wrap)
    {
        var runs = rich ? RichTextParser.Parse(text) : new List<TextRun> { new(text, null) };
        // Starts with one empty line, so empty text still gives a line, and lines[^1] is valid
        // throughout.
        var lines = new List<List<TextRun>> { new() };
        float lineWidth = 0;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add(new List<TextRun>());
                    lineWidth = 0;
                }
                var piece = parts[p];
                // Without wrapping, or without a positive width, only newlines break lines.
                if (!wrap || maxWidth <= 0)
                {
                    if (piece.Length > 0) lines[^1].Add(new TextRun(piece, run.Color));
                    continue;
                }
                var current = new System.Text.StringBuilder();
                foreach (var token in Tokens(piece))
                {
                    var w = Measure(token, fontSize).X;
                    // The second test lets a token wider than the whole line stand on an empty one
                    // and overflow, rather than leave a blank line before it. With maxWidth 50 at
                    // size 20 by the estimate, "ab cd" reaches 33 after the space, and "cd" would
                    // make 55, so it moves down.
                    if (lineWidth + w > maxWidth && lineWidth > 0)
                    {
                        if (current.Length > 0) lines[^1].Add(new TextRun(current.ToString(), run.Color));
                        current.Clear();
                        lines.Add(new List<TextRun>());
                        lineWidth = 0;
                        // The space that caused the break is dropped, or the new line would begin
                        // indented.
                        if (token == " ") continue;
                    }
                    current.Append(token);
                    lineWidth += w;
                }
                // Written out per piece, since the next run may have another colour.
                if (current.Length > 0) lines[^1].Add(new TextRun(current.ToString(), run.Color));
            }
        }
        return lines;
    }

    // Marks that never start a line (a comma or a closing bracket belongs to what it closes) and marks that
    // never end one (an opening bracket belongs to what it opens): Chinese typesetting's rule, so a wrapped
    // line never begins with "，".
    private const string NoLineStart = "，。！？：；、）》」』】〉”’…—,.!?:;)]%";
    private const string NoLineEnd = "（《「『【〈“‘([";

    // Latin words stay whole; every CJK character may start a new line, except where the marks above say not.
    private static IEnumerable<string> Tokens(string s)
    {
        var tokens = new List<string>();
        var word = new System.Text.StringBuilder();
        var glueNext = false;
        void Add(string token)
        {
            if (glueNext && tokens.Count > 0) tokens[^1] += token;
            else if (tokens.Count > 0 && token.Length == 1 && NoLineStart.Contains(token[0]) && tokens[^1] != " ") tokens[^1] += token;
            else tokens.Add(token);
            glueNext = token.Length == 1 && NoLineEnd.Contains(token[0]);
        }
        foreach (var r in s.EnumerateRunes())
        {
            var ch = r.ToString();
            var mark = ch.Length == 1 && (NoLineStart.Contains(ch[0]) || NoLineEnd.Contains(ch[0]));
            if (r.Value == ' ' || EstimatingTextMeasurer.IsWide(r.Value) || mark)
            {
                if (word.Length > 0) { Add(word.ToString()); word.Clear(); }
                Add(ch);
            }
            else
            {
                word.Append(ch);
            }
        }
        if (word.Length > 0) Add(word.ToString());
        return tokens;
    }
}
