/*
 * Pins the text conversions of ProtocolCodecs to fixed answers: hex to bytes and back,
 * percent-encoding, and MD5 of a text. Each test makes direct static calls and compares the result
 * with literals, so no state is shared and order does not matter.
 */
namespace SlideMerge.Protocol.Tests;

public class CodecTests
{
    [Theory]
    [InlineData("0A ff", new byte[] { 10, 255 })]
    [InlineData("00 7f 80", new byte[] { 0, 127, 128 })]
    [InlineData("", new byte[0])]
    public void HexTextReadsPairsInEitherCaseIgnoringSpaces(string hex, byte[] expected)
    {
        // "0A ff" loses its space and leaves the pairs 0A and ff, giving 10 and 255.
        Assert.Equal(expected, ProtocolCodecs.StrToHexByte(hex));
    }

    [Theory]
    [InlineData("ABC")]
    [InlineData("A B C")]
    [InlineData("0G")]
    [InlineData("-1")]
    public void OddOrNonHexTextFails(string hex)
    {
        // "A B C" has five characters but three digits once spaces go, while "-1" has an even
        // length and fails on its minus sign.
        Assert.Throws<FormatException>(() => ProtocolCodecs.StrToHexByte(hex));
    }

    [Fact]
    public void BytesWriteAsUpperCasePairs()
    {
        Assert.Equal("0AFF00", ProtocolCodecs.ToHexString([10, 255, 0]));
        Assert.Equal("", ProtocolCodecs.ToHexString([]));
    }

    [Theory]
    [InlineData(" ", "%20")]
    [InlineData("+", "%2B")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("-_.!~*'()", "-_.!~*'()")]
    [InlineData("AZaz09", "AZaz09")]
    [InlineData("a&b=c/d%", "a%26b%3Dc%2Fd%25")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void UrlEncodingKeepsOnlyTheUnreservedCharacters(string? input, string expected)
    {
        Assert.Equal(expected, ProtocolCodecs.GetUrlEnCode(input));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("中", "d1457b72c3fb323a2671125aef3eab5d")]
    [InlineData("a中b", "0166d849f21a9d699d896ea2a79a375f")]
    public void Md5HashesAsciiBytesWithQuestionMarksForTheRest(string input, string expected)
    {
        // "中" has no ASCII byte, so its digest is that of a single "?".
        Assert.Equal(expected, ProtocolCodecs.GetMd5(input));
    }
}
