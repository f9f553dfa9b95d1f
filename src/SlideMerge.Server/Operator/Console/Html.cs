using System.Globalization;
using System.Net;
using System.Text;

namespace SlideMerge.Server.Operator.Console;

/// <summary>
/// The console's HTML written by hand. Every value shown goes through <see cref="E"/>: nicknames, channels,
/// ad codes and the like come from players' devices, so they are text, never markup.
/// </summary>
internal sealed class Html
{
    private readonly StringBuilder b = new();

    /// <summary>Markup of our own, as it stands.</summary>
    public Html Raw(string markup)
    {
        b.Append(markup);
        return this;
    }

    /// <summary>A value, encoded for text and for attribute values alike.</summary>
    public Html Text(object? value)
    {
        b.Append(E(value));
        return this;
    }

    public static string E(object? value) => WebUtility.HtmlEncode(value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    });

    /// <summary>A table with a header row; each row's cells are encoded by <see cref="Cell"/>.</summary>
    public Html Table(string id, string[] headers, IEnumerable<(string RowAttributes, IEnumerable<object?> Cells)> rows, string empty)
    {
        var any = false;
        foreach (var (attributes, cells) in rows)
        {
            if (!any)
            {
                b.Append("<table id=\"").Append(id).Append("\"><thead><tr>");
                foreach (var h in headers) b.Append("<th>").Append(E(h)).Append("</th>");
                b.Append("</tr></thead><tbody>");
                any = true;
            }
            b.Append("<tr").Append(attributes).Append('>');
            foreach (var cell in cells) b.Append("<td>").Append(Cell(cell)).Append("</td>");
            b.Append("</tr>");
        }
        if (any) b.Append("</tbody></table>");
        else b.Append("<p class=\"empty\" id=\"").Append(id).Append("\">").Append(E(empty)).Append("</p>");
        return this;
    }

    /// <summary>A table cell: our own markup when wrapped in <see cref="Markup"/>, else the value as text.</summary>
    private static string Cell(object? value) => value is Markup m ? m.Value : E(value);

    public override string ToString() => b.ToString();

    /// <summary>Markup built here from encoded parts (a link, a badge), to put in a cell as it is.</summary>
    public sealed record Markup(string Value);

    public static Markup Link(string href, object? text) => new($"<a href=\"{E(href)}\">{E(text)}</a>");

    public static Markup Badge(string kind, object? text) => new($"<span class=\"badge {E(kind)}\">{E(text)}</span>");

    /// <summary>A time of the server's clock (Unix seconds), in UTC.</summary>
    public static string Time(long? unixSeconds) => unixSeconds is { } s && s > 0
        ? DateTimeOffset.FromUnixTimeSeconds(s).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
        : "";

    /// <summary>Red-envelope units with their value in yuan (10000 units = 1 yuan).</summary>
    public static string Units(long units) =>
        units.ToString("N0", CultureInfo.InvariantCulture) + " (" + (units / 10000m).ToString("0.####", CultureInfo.InvariantCulture) + " 元)";

    public static string Signed(long units) => (units > 0 ? "+" : "") + units.ToString(CultureInfo.InvariantCulture);

    /// <summary>An attribute of our own name with an encoded value, with its leading space.</summary>
    public static string Attr(string name, object? value) => $" {name}=\"{E(value)}\"";
}
