/*
 * Checks the settings files that ship with the program and the errors given for malformed ones.
 * FindDefault loads the shipped protocol and bridge settings, which are tested for agreement with
 * each other. Parse is then given texts derived from one valid sample, each with a defect, and
 * must throw InvalidDataException with a message that points to it. BridgeCodec is tested by
 * itself with fixed keys.
 */
namespace SlideMerge.Protocol.Tests;

public class SettingsTests
{
    [Fact]
    public void ShippedSettingsLoadAndUseEveryTransform()
    {
        var settings = ProtocolSettings.FindDefault();

        // Flattening the rows and removing duplicates leaves the set of transform numbers in use;
        // comparing it with 1 to 8 shows that none is missing and none is out of range.
        var used = settings.Scheme.Bands.SelectMany(row => row).Distinct().Order();

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], used);
        Assert.False(settings.IsPut);
        // ToString may end up in a log, so it must not contain the message key.
        Assert.DoesNotContain(settings.MessageKey, settings.ToString());
    }

    [Fact]
    public void ShippedBridgeValuesDecryptToTheShippedKeysAndChannel()
    {
        var protocol = ProtocolSettings.FindDefault();
        var bridge = BridgeSettings.FindDefault();

        // The bridge file holds encrypted copies of the protocol keys, so a key changed in one
        // file must be changed in the other as well or this test fails.
        Assert.Equal(protocol.MessageKey, bridge.Decrypt(BridgeSettings.MessageKeyMethod));
        Assert.Equal(protocol.NetKey, bridge.Decrypt(BridgeSettings.NetKeyMethod));
        Assert.Equal(protocol.NetIv, bridge.Decrypt(BridgeSettings.NetIvMethod));
        Assert.Equal(bridge.Channel, bridge.Decrypt(BridgeSettings.ChannelMethod));
        Assert.False(string.IsNullOrEmpty(bridge.Channel));
        // The host hands over 32 hex digits for the channel and 64 for each key.
        Assert.Equal(32, bridge.EncryptedValue(BridgeSettings.ChannelMethod)!.Length);
        // Two hex digits make a byte, so 64 digits are 32 bytes, or two AES blocks, where the
        // channel's 32 digits are one.
        Assert.All([BridgeSettings.MessageKeyMethod, BridgeSettings.NetKeyMethod, BridgeSettings.NetIvMethod],
            name => Assert.Equal(64, bridge.EncryptedValue(name)!.Length));
    }

    [Fact]
    public void BridgeCodecRoundTripsAndGivesNoValueForEmptyInput()
    {
        var codec = new BridgeCodec("bridge-key-16chr", "bridge-iv-16char");

        var hex = codec.EncryptByAES("渠道_01");

        Assert.Equal("渠道_01", codec.DecryptByAES(hex));
        // Empty input yields null rather than an exception, while the odd-length "ABC" on the next
        // line is a format error.
        Assert.Null(codec.DecryptByAES(""));
        Assert.Throws<FormatException>(() => codec.DecryptByAES("ABC"));
        Assert.Throws<System.Security.Cryptography.CryptographicException>(
            () => new BridgeCodec("another-key-16ch", "bridge-iv-16char").DecryptByAES(codec.EncryptByAES("a longer text than one block")));
    }

    /// <summary>
    /// The baseline for the malformed cases: eight rows of four transforms, with 16-character keys.
    /// Apply searches this text literally, so a change in spacing or values here must be repeated
    /// in the edits below.
    /// </summary>
    private const string Valid = """
        {"bands":[[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8]],
         "confusion5Suffix":"s","confusion2Shift":3,"confusion3Shift":2,"confusion6Add":1,"confusion7Subtract":2,
         "confusion8Multiply":3,"messageKey":"mmmmmmmmmmmmmmmm","netKey":"kkkkkkkkkkkkkkkk","netIv":"iiiiiiiiiiiiiiii","isPut":false}
        """;

    [Fact]
    public void AValidFileParses()
    {
        var settings = ProtocolSettings.Parse(Valid);

        // Both indexes start at zero: row 1 is [5,6,7,8] and its column 2 holds 7.
        Assert.Equal(7, settings.Scheme.Transform(1, 2));
        Assert.Equal(3, settings.Scheme.Confusion8Multiply);
        Assert.Equal("kkkkkkkkkkkkkkkk", settings.NetKey);
    }

    [Theory]
    [InlineData("not json", "protocol.json")]
    [InlineData("null", "no settings")]
    [InlineData("""{"bands":[[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8]],->{""", "bands")]
    [InlineData("""[[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4]]""", "8 rows")]
    [InlineData("""[[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,9]]""", "transform 9")]
    [InlineData("""[[1,2,3,4],[5,6,7,8],[1,2,3],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8]]""", "row 2")]
    [InlineData("\"messageKey\":\"mmmmmmmmmmmmmmmm\"->\"messageKey\":\"short\"", "messageKey")]
    [InlineData("\"netIv\":\"iiiiiiiiiiiiiiii\"->\"netIv\":\"iiiiiiiiiiiiiii中\"", "netIv")]
    [InlineData("\"confusion2Shift\":3->\"confusion2Shift\":64", "confusion2Shift")]
    [InlineData("\"confusion6Add\":1,->", "confusion6Add")]
    [InlineData("\"netIv\":\"iiiiiiiiiiiiiiii\"->\"netIv\":\"iiiiiiiiiiiiiiiii\"|\"isPut\":false->\"isPut\":true", "netIv is the IV")]
    [InlineData("\"netKey\":\"kkkkkkkkkkkkkkkk\"->\"netKey\":\"kkkkkkkkkkkkkkkkk\"|\"isPut\":false->\"isPut\":true", "netKey")]
    public void AMalformedFileGivesAnErrorThatSaysWhatIsWrong(string change, string expected)
    {
        // An edit with nothing after the arrow deletes a member, as for confusion6Add. The last
        // two cases lengthen a key text to 17 characters and also set isPut, because in that mode
        // the texts themselves serve as AES key and IV and must have a valid size.
        var text = Apply(change);

        var error = Assert.Throws<InvalidDataException>(() => ProtocolSettings.Parse(text, "protocol.json"));

        Assert.Contains(expected, error.Message);
    }

    // A change is either a whole text, a replacement band table, or "old->new" edits joined with "|".
    private static string Apply(string change)
    {
        // This test has to come first: a band table contains no "->" and would otherwise be
        // returned as a whole file.
        if (change.StartsWith("[[", StringComparison.Ordinal))
            return Valid.Replace("[[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8],[1,2,3,4],[5,6,7,8]]", change, StringComparison.Ordinal);
        if (!change.Contains("->", StringComparison.Ordinal)) return change;
        var text = Valid;
        // Edits build on each other, so the second works on the result of the first.
        foreach (var edit in change.Split('|'))
        {
            var parts = edit.Split("->");
            // Replace does nothing when the old text is absent; this check reports a stale edit
            // instead of letting the unchanged valid text through.
            Assert.Contains(parts[0], text);
            text = text.Replace(parts[0], parts[1], StringComparison.Ordinal);
        }
        return text;
    }

    [Theory]
    [InlineData("""{"bridgeKey":"short","bridgeIv":"bridge-iv-16char","encrypted":{}}""", "bridgeKey")]
    [InlineData("""{"bridgeKey":"bridge-key-16chr","bridgeIv":"bridge-iv-16char","encrypted":{"GetNetK":"ABC"}}""", "encrypted.GetNetK")]
    [InlineData("""{"bridgeKey":"bridge-key-16chr","bridgeIv":"bridge-iv-16char"}""", "encrypted")]
    public void AMalformedBridgeFileGivesAnErrorThatSaysWhatIsWrong(string text, string expected)
    {
        // The second case expects the full path encrypted.GetNetK, so an error inside the map must
        // name the entry and not just the map.
        var error = Assert.Throws<InvalidDataException>(() => BridgeSettings.Parse(text, "bridge.json"));

        Assert.Contains(expected, error.Message);
    }
}
