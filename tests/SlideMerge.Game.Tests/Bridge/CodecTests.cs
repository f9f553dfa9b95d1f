using SlideMerge.Game.Bridge;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Bridge;

public class CodecTests
{
    /// <summary>
    /// Escapes are made from UTF-8 bytes, so 中 becomes three of them. A space is %20, not a plus
    /// sign, and null encodes like empty text.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("-_.!~*'()", "-_.!~*'()")]
    [InlineData("AZaz09", "AZaz09")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("a=b&c", "a%3Db%26c")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void UrlEncodingOfTheSignature(string? input, string expected)
    {
        Assert.Equal(expected, AndroidUnityTools.GetUrlEnCode(input));
    }

    /// <summary>
    /// Spaces are dropped before the digits are paired, so " 0 a F F " reads as 0A and FF, giving
    /// 10 and 255.
    /// </summary>
    [Theory]
    [InlineData("0A ff", new byte[] { 10, 255 })]
    [InlineData(" 0 a F F ", new byte[] { 10, 255 })]
    [InlineData("", new byte[0])]
    public void HexTextToBytes(string hex, byte[] expected)
    {
        Assert.Equal(expected, AndroidUnityTools.StrToHexByte(hex));
    }

    /// <summary>
    /// "0G" holds a digit that is not hex; "ABC" has an odd count, so its last digit has no
    /// partner.
    /// </summary>
    [Theory]
    [InlineData("0G")]
    [InlineData("ABC")]
    public void BadHexIsRefusedWithAClearError(string hex)
    {
        Assert.Throws<FormatException>(() => AndroidUnityTools.StrToHexByte(hex));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyInputDecryptsToNoValue(string? input)
    {
        Assert.Null(AndroidUnityTools.DecryptByAES(input));
    }

    [Theory]
    [InlineData("desktop_dev")]
    [InlineData("http://127.0.0.1:5000/")]
    [InlineData("渠道 01")]
    public void WhatTheHostEncryptsTheBridgeDecrypts(string plain)
    {
        var hex = BridgeConfig.Settings.Codec.EncryptByAES(plain);
        Assert.Equal(plain, AndroidUnityTools.DecryptByAES(hex));
        // The letter case of the hex must not matter to the decryption.
        Assert.Equal(plain, AndroidUnityTools.DecryptByAES(hex.ToLowerInvariant()));
    }

    [Fact]
    public void TheDesktopDefaultsDecryptToTheProtocolKeys()
    {
        using var game = BridgeFixture.NoHost();
        var protocol = ProtocolSettings.FindDefault();
        Assert.Equal(protocol.NetKey, AndroidUnityTools.GetNetK());
        Assert.Equal(protocol.NetIv, AndroidUnityTools.GetNetV());
        Assert.Equal(protocol.MessageKey, AndroidUnityTools.GetMSGKey());
        Assert.Equal(BridgeConfig.Settings.Channel, AndroidUnityTools.GetChanl());
    }
}
