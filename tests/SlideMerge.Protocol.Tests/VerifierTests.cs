/*
 * Tests the receiving side: RequestVerifier reads a request's JSON into a model and checks its
 * signature, and ApiCatalogue.Resolve picks the model for a path. Body produces the input by
 * sending a model through GetJsonByAes and decrypting it again. The tests then verify that JSON
 * untouched, altered or with another key. A bad signature is reported as a false flag, whereas
 * JSON that does not fit the model is an exception.
 */
namespace SlideMerge.Protocol.Tests;

public class VerifierTests
{
    /// <summary>
    /// A fixed instant keeps the hour at 14 for both encryption and decryption.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 7, 14, 30, 0, TimeSpan.FromHours(8));

    /// <summary>
    /// GetJson alone would leave signature and timestamp unset; GetJsonByAes fills them in, and
    /// decrypting its output gives the JSON as a receiver gets it.
    /// </summary>
    private static string Body(BaseModel model)
    {
        var cipher = TestKit.Cipher();
        var hex = model.GetJsonByAes("any/path", cipher, TestKit.Derived, Now);
        Assert.True(cipher.TryDecryptNearHour(hex, TestKit.Derived, Now.Hour, out var json, out _));
        return json;
    }

    [Fact]
    public void ARequestSignedByTheClientVerifies()
    {
        var (model, valid) = RequestVerifier.Verify<C_Withdraw>(
            Body(new C_Withdraw(TestKit.Client) { money = "0.3", pay_type = "2", tx_type = "1", pos = 1 }), TestKit.MessageKey);

        Assert.True(valid);
        Assert.Equal("0.3", model.money);
        Assert.Equal(Now.ToUnixTimeSeconds(), model.timestamp);
    }

    [Theory]
    [InlineData("\"money\":\"0.3\"", "\"money\":\"300\"")]
    [InlineData("\"pos\":1", "\"pos\":2")]
    [InlineData("\"c\":\"ch\"", "\"c\":\"other\"")]
    [InlineData("\"signature\":\"", "\"signature\":\"0")]
    public void AChangedMemberFailsTheCheck(string original, string changed)
    {
        var json = Body(new C_Withdraw(TestKit.Client) { money = "0.3", pay_type = "2", tx_type = "1", pos = 1 });
        // Without this check, a pattern that no longer occurs would leave the JSON unaltered and
        // hide the cause of the failure.
        Assert.Contains(original, json);

        // The signature case puts a "0" in front, making 33 digits, so the comparison must cover
        // the whole text.
        var (_, valid) = RequestVerifier.Verify<C_Withdraw>(json.Replace(original, changed, StringComparison.Ordinal), TestKit.MessageKey);

        Assert.False(valid);
    }

    [Fact]
    public void TheWrongMessageKeyFailsTheCheck()
    {
        var json = Body(new C_Reward(TestKit.Client) { id = 9 });

        Assert.False(RequestVerifier.Verify<C_Reward>(json, "another-message-key").IsSignatureValid);
    }

    [Theory]
    [InlineData(new[] { "root", "vpn" }, null, true)]
    [InlineData(new[] { "usb", "adb", "root", "moni", "develop", "vpn", "agent", "sim" }, null, true)]
    [InlineData(new[] { "root", "vpn" }, "\"vpn\":0", false)]
    public void ADeviceCheckReportVerifiesOverTheMembersItCarries(string[] listed, string? removed, bool expected)
    {
        // sList is not sent, so the verifier must work out the signed checks from the members
        // present. Dropping "vpn":0 removes vpn=0 from the signed text, and the digest no longer
        // matches even though the value was zero.
        var json = Body(new C_60001(TestKit.Client) { root = 1, vpn = 0, api = "/auth/guestlogin", sList = [.. listed] });
        if (removed is not null)
        {
            Assert.Contains(removed, json);
            // The comma may stand before or after the member depending on its position; whichever
            // replacement matches first leaves valid JSON and nothing for the other.
            json = json.Replace("," + removed, "", StringComparison.Ordinal).Replace(removed + ",", "", StringComparison.Ordinal);
        }

        var (report, valid) = RequestVerifier.Verify<C_60001>(json, TestKit.MessageKey);

        Assert.Equal(expected, valid);
        Assert.Equal("/auth/guestlogin", report.api);
    }

    [Theory]
    [InlineData("user/device", typeof(C_DeviceInfo))]
    [InlineData("user/device", typeof(C_60001))]
    [InlineData("auth/wxlogin", typeof(C_WxLogin))]
    [InlineData("auth/wxlogin", typeof(C_GuestLogin))]
    [InlineData("cash/give/reward", typeof(C_Sign_In))]
    [InlineData("cash/give/reward", typeof(C_Reward))]
    [InlineData("cash/add/ad", typeof(C_AddAd))]
    [InlineData("cash/add/ad", typeof(C_AddAd_other))]
    [InlineData("pay/withdraw", typeof(C_Withdraw))]
    public void PathsWithTwoModelsAreToldApartByTheirMembers(string path, Type model)
    {
        // Needs a parameterless constructor on each model. The values are just defaults, so
        // Resolve has only the member names to tell the two models of a path apart.
        var json = ((BaseModel)Activator.CreateInstance(model)!).GetJson();

        Assert.Equal(model, ApiCatalogue.Resolve(path, json)!.Request);
    }

    [Fact]
    public void ABodyThatIsNotTheModelIsAJsonError()
    {
        var report = new C_60001(TestKit.Client) { sList = ["usb"] }.GetJson();

        // The report is well-formed JSON with another model's members, and must be refused
        // outright instead of being returned with a false flag.
        Assert.Throws<System.Text.Json.JsonException>(() => RequestVerifier.Verify<C_DeviceInfo>(report, TestKit.MessageKey));
        Assert.Throws<System.Text.Json.JsonException>(() => RequestVerifier.Verify<C_Reward>("[]", TestKit.MessageKey));
        Assert.Throws<System.Text.Json.JsonException>(() => ApiCatalogue.Resolve("user/device", "nope"));
    }
}
