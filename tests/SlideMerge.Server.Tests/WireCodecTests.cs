/*
 * Checks how FormReader turns a multipart/form-data request into named text values. Its two entry
 * points are tested apart: Boundary takes the boundary out of a Content-Type header, and Parse
 * uses a boundary to split the body's bytes into parts. Both answer null for input they refuse, so
 * a null expectation in a row means refusal of the whole input, not an empty result. The tests
 * share no mutable state and may run in any order.
 */
using System.Text;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Tests;

public sealed class WireCodecTests
{
    /// <summary>
    /// Given to the reader without the two dashes that precede it in a body. The bodies below spell
    /// the boundary out themselves, so changing this value alone would make the accepted rows fail.
    /// </summary>
    private const string B = "b0undary";

    /// <summary>
    /// Each row pairs a body with the text its parts should render to: names in ordinal order
    /// joined by semicolons, and the values of a repeated name joined by commas. Two parts named a
    /// holding 1 and 2 give "a=1,2". The line break before a delimiter belongs to the delimiter,
    /// while one inside a value stays, as in "line1\r\nline2".
    /// </summary>
    public static TheoryData<string, string?> Bodies => new()
    {
        // As the game's HTTP client writes it.
        { "--b0undary\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Disposition: form-data; name=a\r\n\r\n1\r\n--b0undary\r\nContent-Disposition: form-data; name=param\r\n\r\nABCD\r\n--b0undary--\r\n", "a=1;param=ABCD" },
        // As curl writes it, with quoted names and a preamble.
        { "ignored preamble\r\n--b0undary\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--b0undary\r\nContent-Disposition: form-data; name=\"c\"\r\n\r\n中文\r\n--b0undary--", "a=1;c=中文" },
        { "--b0undary\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nline1\r\nline2\r\n--b0undary--\r\n", "a=line1\r\nline2" },
        { "--b0undary\r\nContent-Disposition: form-data; name=a\r\n\r\n1\r\n--b0undary\r\nContent-Disposition: form-data; name=a\r\n\r\n2\r\n--b0undary--\r\n", "a=1,2" },
        { "--b0undary\r\nContent-Disposition: form-data; name=a\r\n\r\n1\r\n", null },
        { "--b0undary\r\nContent-Disposition: form-data\r\n\r\n1\r\n--b0undary--\r\n", null },
        { "--b0undary\r\nContent-Type: text/plain\r\n\r\n1\r\n--b0undary--\r\n", null },
        { "--b0undary\r\nContent-Disposition: form-data; name=a\r\n1\r\n--b0undary--\r\n", null },
        { "no boundary at all", null },
        // The part's name, however its header is written: the plain form every client sends is read on a short
        // path, anything else by the general header parser, and both must give the same name.
        { Part("Content-Disposition: form-data; name=param.v_2-x"), "param.v_2-x=1" },
        { Part("content-disposition: FORM-DATA; name=a"), "a=1" },
        { Part(" Content-Disposition : form-data; name=a"), "a=1" },
        { Part("Content-Disposition: form-data;name=a"), "a=1" },
        { Part("Content-Disposition: form-data; name=\"a b\""), "a b=1" },
        { Part("Content-Disposition: form-data; name=\"名\""), "名=1" },
        { Part("Content-Disposition: form-data; name=a; filename=x.txt"), "a=1" },
        { Part("Content-Disposition: form-data; name=a\r\nContent-Disposition: form-data; name=b"), "a=1" },
        { Part("X-Note: name=b\r\nContent-Disposition: form-data; name=a"), "a=1" },
        { Part("Content-Disposition: attachment; name=a"), null },
        { Part("Content-Disposition: form-data; name=\"\""), null },
        { Part("Content-Disposition: form-data; name=\"a"), null },
        { "--b0undaryX\r\nContent-Disposition: form-data; name=a\r\n\r\n1\r\n--b0undary--\r\n", null },
    };

    /// <summary>
    /// Wraps the headers in an otherwise well-formed body with the single value 1, so that a row's
    /// outcome depends on its headers alone. The line break ending the last header is added here,
    /// so callers leave it off.
    /// </summary>
    private static string Part(string headers) => "--b0undary\r\n" + headers + "\r\n\r\n1\r\n--b0undary--\r\n";

    [Theory]
    [MemberData(nameof(Bodies))]
    public void TheFormReaderTakesTextPartsByNameAndRefusesABrokenBody(string body, string? expected)
    {
        var parts = FormReader.Parse(Encoding.UTF8.GetBytes(body), B);
        // Handled before rendering, because a reader that returned an empty set of parts for a
        // broken body must fail here rather than pass as refused.
        if (expected is null)
        {
            Assert.Null(parts);
            return;
        }
        Assert.NotNull(parts);
        // Sorting by name makes the comparison independent of the order in which the reader
        // enumerates its parts. Values are not sorted, so the order within a repeated name is
        // checked too.
        var got = string.Join(";", parts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + string.Join(",", p.Value)));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void InvalidUtf8InAValueIsRefused()
    {
        // Assembled from bytes because encoding a string as UTF-8 could not produce this sequence:
        // 0xC3 opens a two-byte character, but 0x28 is not a valid continuation byte. The framing
        // around it is well formed, which leaves the value as the cause of the refusal.
        var body = Encoding.ASCII.GetBytes("--b0undary\r\nContent-Disposition: form-data; name=a\r\n\r\n").Concat(new byte[] { 0xC3, 0x28 })
            .Concat(Encoding.ASCII.GetBytes("\r\n--b0undary--\r\n")).ToArray();
        Assert.Null(FormReader.Parse(body, B));
    }

    /// <summary>
    /// Quotes around the boundary are stripped and its own letter case is kept, though the media
    /// type and parameter name match in any case. The two long rows mark the length limit: 70
    /// characters are accepted and 71 give null.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data; boundary=abc", "abc")]
    [InlineData("multipart/form-data; boundary=\"a b\"", "a b")]
    // As the game's HTTP client writes it, read on a short path; anything else by the general header parser, and
    // both must give the same boundary.
    [InlineData("multipart/form-data; boundary=\"0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0\"", "0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0")]
    [InlineData("MULTIPART/Form-Data; BOUNDARY=a.b_c+d'e", "a.b_c+d'e")]
    [InlineData("multipart/form-data; boundary=abc; charset=utf-8", "abc")]
    [InlineData("multipart/form-data; boundary=\"abc\"; charset=utf-8", "abc")]
    [InlineData("multipart/form-data;boundary=abc", "abc")]
    [InlineData("multipart/form-data; boundary=abc ", "abc")]
    [InlineData("multipart/form-data; boundary=\"a:b/c=d?\"", "a:b/c=d?")]
    [InlineData("multipart/form-data; boundary=\"\"", null)]
    [InlineData("multipart/form-data; boundary=", null)]
    [InlineData("multipart/form-data; boundary=\"abc", null)]
    [InlineData("multipart/form-data; boundary=ab\"c", null)]
    [InlineData("multipart/form-data; boundary=0123456789012345678901234567890123456789012345678901234567890123456789", "0123456789012345678901234567890123456789012345678901234567890123456789")]
    [InlineData("multipart/form-data; boundary=01234567890123456789012345678901234567890123456789012345678901234567890", null)]
    [InlineData("multipart/form-datax; boundary=abc", null)]
    [InlineData("multipart/mixed; boundary=abc", null)]
    [InlineData("application/x-www-form-urlencoded", null)]
    [InlineData("multipart/form-data", null)]
    [InlineData(null, null)]
    public void TheBoundaryComesFromTheContentType(string? contentType, string? boundary) =>
        Assert.Equal(boundary, FormReader.Boundary(contentType));
}
