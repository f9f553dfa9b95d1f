/*
 * Pins how ProtocolJson maps models to JSON and back. Reading tests feed literal text to
 * Deserialize and look at the resulting fields; writing tests call GetJson or Serialize and
 * examine the text, partly through the TestKit helpers. Together they cover name matching,
 * defaults, nulls, dictionary keys, Chinese text, and the errors raised for malformed or too
 * deeply nested replies.
 */
using System.Text.Json;

namespace SlideMerge.Protocol.Tests;

public class JsonTests
{
    [Fact]
    public void MemberNamesAreReadWithoutRegardToCase()
    {
        var reply = ProtocolJson.Deserialize<S_Common<S_DeviceInfo>>("""{"ErrCode":60001,"ERRMSG":"x","Data":{"Watch_Ad":1,"TAG":2}}""")!;

        Assert.Equal(60001, reply.errcode);
        Assert.Equal("x", reply.errmsg);
        Assert.Equal(1, reply.data!.watch_ad);
        Assert.Equal(2, reply.data.tag);
    }

    [Theory]
    [InlineData("wx_login", 1)]
    [InlineData("get_imei", 1)]
    [InlineData("get_net_agent", 1)]
    [InlineData("reward_scheme", 1)]
    [InlineData("show_meiriqiandao", 1)]
    [InlineData("show_shiwan", 0)]
    [InlineData("background", 0)]
    public void AbsentPermissionMembersKeepTheirDefaults(string member, int expected)
    {
        // Just two members are sent, so every other value checked below must come from the model's
        // own initializers.
        var record = ProtocolJson.Deserialize<S_Permission_Data>("""{"show_tixian":1,"config":{"13":"1"}}""")!;

        // GetField finds public fields only; turning one of these members into a property would
        // make it return null and break the test.
        Assert.Equal(expected, (int)typeof(S_Permission_Data).GetField(member)!.GetValue(record)!);
        Assert.Equal(1, record.show_tixian);
        Assert.Equal("1", record.config!["13"]);
        Assert.Equal("", record.app_version);
        Assert.Null(record.qq_group);
    }

    [Fact]
    public void ASentMemberReplacesItsDefault()
    {
        // An explicit 0 must win over the default of 1, otherwise a reply could not switch the
        // permission off.
        Assert.Equal(0, ProtocolJson.Deserialize<S_Permission_Data>("""{"wx_login":0}""")!.wx_login);
    }

    [Fact]
    public void RequestJsonIsCompactAndWritesUnsetTextsAsNull()
    {
        var json = new C_Withdraw(TestKit.Client) { money = "0.3", pos = 2 }.GetJson();
        var root = TestKit.Parse(json);

        Assert.DoesNotContain('\n', json);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("pay_type").ValueKind);
        Assert.Equal("0.3", root.GetProperty("money").GetString());
        Assert.Equal(2, root.GetProperty("pos").GetInt32());
        // GetJson does not stamp the model; the time is set by GetJsonByAes, so a plain call still
        // writes 0.
        Assert.Equal(0, root.GetProperty("timestamp").GetInt64());
    }

    [Fact]
    public void PermissionRequestHasNoAMember()
    {
        var members = TestKit.MemberNames(new C_Permission(TestKit.Client).GetJson());

        // Sorting first keeps the check independent of the order in which members are written.
        Assert.Equal(["c", "signature", "timestamp", "v"], members.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ChineseTextTravelsUnescapedAndReadsBack()
    {
        var json = ProtocolJson.Serialize(new S_Common<S_User> { errmsg = "成功", data = new S_User { nickname = "玩家" } });

        Assert.Contains("成功", json);
        Assert.Equal("玩家", ProtocolJson.Deserialize<S_Common<S_User>>(json)!.data!.nickname);
    }

    [Fact]
    public void AdKindsAreReadFromDecimalStringKeys()
    {
        var config = ProtocolJson.Deserialize<S_Config_data>("""{"ad_param":{"app_id":"5"},"ad_data":{"103":{"count":2,"time":9}}}""")!;

        // The JSON key "103" is a string, yet the dictionary is indexed by the number 103.
        Assert.Equal(2, config.ad_data![103].count);
        Assert.Equal("5", config.ad_param!.app_id);
        Assert.Equal("", config.ad_param.ad_channel);
    }

    public static TheoryData<string> BadReplies()
    {
        // The cases cover empty and non-JSON text, wrong value types at two depths, a fraction for
        // an id, an array as root and a truncated object.
        return new TheoryData<string>
        {
            "",
            "not json",
            "{\"errcode\":\"zero\"}",
            "{\"errcode\":0,\"data\":{\"id\":1.5}}",
            "[1,2]",
            "{\"errcode\":0",
            "{\"data\":{\"nickname\":[]}}",
        };
    }

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void BadRepliesThrowAJsonErrorThatNamesTheModel(string text)
    {
        var error = Assert.Throws<JsonException>(() => ProtocolJson.Deserialize<S_Common<S_User>>(text));

        // The message must spell the generic type as in C#, not by its runtime name S_Common`1.
        Assert.Contains("S_Common<S_User>", error.Message);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(40, false)]
    public void NestingIsBounded(int depth, bool readable)
    {
        // The outer object adds one level, so 20 brackets make depth 21, which must be read, and
        // 40 make 41, which must fail.
        var text = "{\"data\":" + new string('[', depth) + new string(']', depth) + "}";

        // JsonElement takes a value of any shape, so depth is the one thing that can fail here.
        var error = Record.Exception(() => ProtocolJson.Deserialize<S_Common<JsonElement>>(text));

        if (readable) Assert.Null(error);
        else Assert.Contains("depth", Assert.IsType<JsonException>(error).Message);
    }
}
