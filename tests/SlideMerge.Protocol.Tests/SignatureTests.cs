/*
 * Pins the text that RequestSigner signs and how it relates to the JSON that is sent. A model's
 * members become name=value texts, sorted and joined with "&", and the digest is MD5 over that
 * text, a colon and the message key. The tests go from encoding and sorting to the members left
 * out of signing, and end with the device check report, whose list selects what is both signed and
 * written.
 */
namespace SlideMerge.Protocol.Tests;

public class SignatureTests
{
    /// <summary>
    /// Mixes fields with a property, and has one name that is the start of another, to test member
    /// discovery and sorting together.
    /// </summary>
    private sealed class ProbeModel : BaseModel
    {
        public string? a = "y";
        public string? a1 = "x";
        public int p { get; set; } = 7;
    }

    [Fact]
    public void CommonFieldsSignInOrderWithTheMessageKey()
    {
        var model = new C_Config(new ClientInfo("abc", "1.0.01"));

        var result = RequestSigner.Sign(model, TestKit.MessageKey);

        Assert.Equal("a=1&c=abc&v=1.0.01", result.SignedText);
        // MD5 of "a=1&c=abc&v=1.0.01:test-message-key-0001", computed outside .NET.
        Assert.Equal("da7df29c7c7994d63701cb27e8d7dc78", result.Signature);
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("-_.!~*'()AZaz09", "-_.!~*'()AZaz09")]
    [InlineData("/auth", "%2Fauth")]
    [InlineData("x=y=z", "x")]
    [InlineData("=tail", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ValuesArePercentEncodedAndCutAtASecondEqualsSign(string? value, string signed)
    {
        // The cut comes before the encoding: "x=y=z" signs as "x", not as "x%3Dy%3Dz". The JSON
        // still carries the whole value.
        var model = new C_BindQQ(TestKit.Client) { qq_list = value };

        var text = RequestSigner.SignedText(model);
        var json = TestKit.Parse(model.GetJson());

        Assert.Equal($"a=1&c=ch&qq_list={signed}&v=1.0", text);
        // Null and empty sign alike, as an empty value, but stay distinct in the JSON.
        if (value is null)
            Assert.Equal(System.Text.Json.JsonValueKind.Null, json.GetProperty("qq_list").ValueKind);
        else
            Assert.Equal(value, json.GetProperty("qq_list").GetString());
    }

    [Fact]
    public void WholeTextsSortOrdinallyAndPropertiesCountToo()
    {
        // "a1=" sorts before "a=" because the digit 1 comes before the equals sign.
        Assert.Equal("a1=x&a=y&p=7", RequestSigner.SignedText(new ProbeModel()));
        // Unset texts are not skipped; they sign as a name with nothing after the equals sign.
        Assert.Equal("a=1&api=&c=ch&log=&v=1.0", RequestSigner.SignedText(new C_Log(TestKit.Client)));
    }

    [Fact]
    public void SignatureAndTimestampAreNeverSignedButAlwaysSent()
    {
        var cipher = TestKit.Cipher();
        var model = new C_Reward(TestKit.Client) { id = 42 };
        var first = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).ToOffset(TimeSpan.FromHours(8));

        var hex = model.GetJsonByAes("cash/give/reward", cipher, TestKit.Derived, first);
        // Kept now because the second GetJsonByAes call below overwrites the model's signature and
        // timestamp.
        var firstSignature = model.signature;
        // The instant is 22:13:20 UTC, so hour 6 at the +8 offset; decryption needs that local
        // hour.
        var json = TestKit.Parse(cipher.Decrypt(hex, TestKit.Derived, first.Hour));
        model.GetJsonByAes("cash/give/reward", cipher, TestKit.Derived, first.AddSeconds(90));

        Assert.Equal("a=1&c=ch&id=42&v=1.0", RequestSigner.SignedText(model));
        Assert.Equal(RequestSigner.Sign(new C_Reward(TestKit.Client) { id = 42 }, TestKit.MessageKey).Signature, firstSignature);
        Assert.Equal(1_700_000_000, json.GetProperty("timestamp").GetInt64());
        Assert.Equal(firstSignature, json.GetProperty("signature").GetString());
        // The second call came 90 seconds later, yet the signature is unchanged, which shows that
        // the timestamp plays no part in it.
        Assert.Equal(firstSignature, model.signature);
        Assert.Equal(1_700_000_090, model.timestamp);
    }

    [Fact]
    public void DeviceCheckReportSignsAndWritesOnlyTheListedChecks()
    {
        // root, black_box and location are set but not listed, so they must vanish from both the
        // signed text and the JSON; api stays although it is not listed.
        var report = new C_60001(TestKit.Client) { usb = 1, root = 1, vpn = 0, black_box = "bb", location = "here", api = "/x", sList = ["usb"] };

        var result = RequestSigner.Sign(report, TestKit.MessageKey);
        var members = TestKit.MemberNames(report.GetJson());

        Assert.Equal("a=1&api=%2Fx&c=ch&usb=1&v=1.0", result.SignedText);
        Assert.Equal("5f6531d3ddfc94e7dec287cdea70c7a5", result.Signature);
        Assert.Equal(["a", "api", "c", "signature", "timestamp", "usb", "v"], members.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "root", "vpn" }, "a=1&api=&c=ch&root=0&v=1.0&vpn=0", new[] { "root", "vpn" })]
    [InlineData(new[] { "USB", "nosuch" }, "a=1&api=&c=ch&v=1.0", new string[0])]
    [InlineData(new string[0], "a=1&api=&c=ch&v=1.0", new string[0])]
    public void DeviceCheckListMatchesNamesExactly(string[] listed, string signed, string[] written)
    {
        // No check is given a value, so listed ones sign as 0. "USB" differs in case from usb and
        // selects nothing, and an unknown name is ignored without an error.
        var report = new C_60001(TestKit.Client) { sList = [.. listed] };

        var members = TestKit.MemberNames(report.GetJson());

        Assert.Equal(signed, RequestSigner.SignedText(report));
        // Filtering CheckMembers yields the checks in that list's order, so the expected arrays
        // must follow it.
        Assert.Equal(written, C_60001.CheckMembers.Where(members.Contains).ToArray());
        Assert.DoesNotContain(members, m => m.Equals("sList", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AnEmptyMessageKeyIsRefused()
    {
        Assert.Throws<ArgumentException>(() => RequestSigner.Sign(new C_Check(TestKit.Client), ""));
    }
}
