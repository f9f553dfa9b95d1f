/*
 * Splits tagged text into coloured runs in one left-to-right scan. Characters gather in a buffer
 * while a stack holds the open colours, so closing an inner tag returns to the outer colour. A tag
 * left open colours the text to its end.
 */
namespace SlideMerge.Engine.UI;

/// <summary>A run of text in one colour.</summary>
public readonly record struct TextRun(string Text, Rgba? Color);

/// <summary>Reads the &lt;color=#RRGGBB&gt; tags of rich text. Anything that is not a well-formed tag is plain text.</summary>
public static class RichTextParser
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Rgba>();
        var sb = new System.Text.StringBuilder();
        var i = 0;
        // Must run before the stack changes, because the run takes the colour on top at that
        // moment; null means no tag is open.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // With no colour open, a closing tag falls through and stays as visible text.
                if (string.CompareOrdinal(text, i, "</color>", 0, 8) == 0 && stack.Count > 0)
                {
                    Flush();
                    stack.Pop();
                    i += 8;
                    continue;
                }
                if (string.CompareOrdinal(text, i, "<color=", 0, 7) == 0)
                {
                    var close = text.IndexOf('>', i + 7);
                    if (close > 0)
                    {
                        var value = text.Substring(i + 7, close - i - 7).Trim('"', '\'');
                        if (Rgba.TryParse(value, out var c))
                        {
                            Flush();
                            stack.Push(c);
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            // A rejected tag adds only its '<' here; the rest is scanned as ordinary characters.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    public static string Strip(string text)
    {
        // Without '<' there can be no tag, so parsing is skipped.
        if (text.IndexOf('<') < 0) return text;
        return string.Concat(Parse(text).Select(r => r.Text));
    }
}
