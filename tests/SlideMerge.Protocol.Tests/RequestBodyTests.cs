using System.Security.Cryptography;
using System.Text;

namespace SlideMerge.Protocol.Tests;

/// <summary>
/// The request body ("param") is built on a fast path (signature straight into bytes, JSON straight into
/// UTF-8, AES objects kept per key text and band). The peer only sees its bytes, so they are held against
/// the plain composition of the same steps, and against answers recorded before the fast path existed.
/// </summary>
public class RequestBodyTests
{
    private static readonly DateTimeOffset At = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).ToOffset(TimeSpan.FromHours(8));

    private static C_AddAd AddAd() => new(TestKit.Client)
    {
        id = 183_442, platform_name = "gromore", ecpm = -4_215, security_key = "a=b 中文", show_id = "s-1", video_time = long.MaxValue,
    };

    public static TheoryData<string> Models() => ["add-ad", "filled-add-ad", "report", "qq", "empty-texts"];

    private static BaseModel Model(string name) => name switch
    {
        "add-ad" => AddAd(),
        "filled-add-ad" => new C_AddAd(TestKit.Client)
        {
            id = 183_442, req_ad_type = 100, platform_name = "gromore", video_point = "1001", ecpm = 4_215, video_time = 30_012,
            security_key = "9f3c2a7e-51b4-4c0e-8a66-3d2f1e0b7c91", show_id = "s-20240503-100212-77", show_etime = 1_714_701_762,
            ad_channel = "csj", reward_status = 1, complete_status = 1, request_count = 2, ad_code = "102938475", type_code = 1,
            show_stime = 1_714_701_732, click_count = 1,
        },
        "report" => new C_60001(TestKit.Client) { usb = 1, root = 1, black_box = "b/b=x", location = "上海 浦东", api = "/x?y=1", sList = ["usb", "location", "black_box"] },
        "qq" => new C_BindQQ(TestKit.Client) { qq_list = "[{\"qq\":\"10001\",\"name\":\"小明 \\u0001 <b>&\"}]" + new string('长', 300) },
        _ => new C_BindQQ(new ClientInfo("", "")) { qq_list = "" },
    };

    /// <summary>Today's steps one by one: sign the text, stamp, serialize, derive, a fresh AES, hex.</summary>
    private static string Reference(BaseModel model, PayloadCipher cipher, IKeyMaterial keys, DateTimeOffset now)
    {
        model.signature = RequestSigner.Sign(model, keys.MessageKey).Signature;
        model.timestamp = now.ToUnixTimeSeconds();
        var json = Encoding.UTF8.GetBytes(model.GetJson());
        byte[] key, iv;
        if (keys.IsPut)
        {
            (key, iv) = (Encoding.UTF8.GetBytes(keys.NetKey), Encoding.UTF8.GetBytes(keys.NetIv));
        }
        else
        {
            key = Encoding.UTF8.GetBytes(cipher.GetNetWorkKey(keys.NetKey, now.Hour)[..32]);
            iv = Encoding.UTF8.GetBytes(cipher.GetNetWorkIV(keys.NetIv, now.Hour)[..16]);
        }
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToHexString(aes.EncryptCbc(json, iv, PaddingMode.PKCS7));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EveryHourAndBothKeyModesGiveTheBytesOfThePlainSteps(string name)
    {
        var cipher = TestKit.Cipher();
        // A second set of texts used in between: a kept AES of the first set must not answer for it.
        var other = new KeyMaterial("another-message-key", "Other-key-text-0987", "Other-iv-text-6543", isPut: false);
        for (var hour = 0; hour < 24; hour++)
        {
            var now = At.AddHours(hour);
            foreach (var keys in new IKeyMaterial[] { TestKit.Derived, other, TestKit.Put })
            {
                var model = Model(name);
                var fast = model.GetJsonByAes("any/path", cipher, keys, now);
                var signature = model.signature;
                var expected = Reference(Model(name), cipher, keys, now);

                Assert.Equal(expected, fast);
                Assert.Equal(RequestSigner.Sign(Model(name), keys.MessageKey).Signature, signature);
                Assert.Equal(model.GetJson(), cipher.Decrypt(fast, keys, now.Hour));
            }
        }
    }

    // Recorded with the build before the fast path, for the same model and instant (local hour 6), and the
    // SHA-256 of the 24 bodies of one day (one per hour, newline after each) in each key mode.
    [Fact]
    public void BodiesMatchTheOnesRecordedBefore()
    {
        var cipher = TestKit.Cipher();
        var model = AddAd();

        var hex = model.GetJsonByAes("cash/add/ad", cipher, TestKit.Derived, At);

        Assert.Equal("05e0f041ba6abeb266fc3400a726a37c", model.signature);
        Assert.Equal("3B5397CB7E3751850345989D45CFE60E9673E77545F02A4FFC7833026AE5DEBA", hex[..64]);
        Assert.Equal(896, hex.Length);
        Assert.EndsWith("D3446EA82", hex);
        foreach (var (keys, digest) in new[]
        {
            (TestKit.Derived, "952563fb06de899fa7d400825103d3dbca4823b317274f6e554ca87cd0ec88ee"),
            (TestKit.Put, "3b281be86ffb3ac390e0f81d435eb3bea3d4085eab1fa0009575294f1e839abd"),
        })
        {
            var day = new StringBuilder();
            for (var h = 0; h < 24; h++) day.Append(model.GetJsonByAes("cash/add/ad", cipher, keys, At.AddHours(h))).Append('\n');
            Assert.Equal(digest, Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(day.ToString()))));
        }
    }

    [Fact]
    public void ChangedKeyTextsAndAnHourOutsideTheDayAreNotServedFromKeptKeys()
    {
        var log = new List<string>();
        var cipher = TestKit.Cipher(log);
        var before = new KeyMaterial(TestKit.MessageKey, "Key-text-one-00001", TestKit.NetIv, isPut: false);
        var after = new KeyMaterial(TestKit.MessageKey, "Key-text-two-00001", TestKit.NetIv, isPut: false);

        var first = cipher.Encrypt("{}", before, 7);
        var second = cipher.Encrypt("{}", after, 7);
        cipher.Encrypt("{}", TestKit.Derived, 24);
        cipher.Encrypt("{}", TestKit.Derived, 24);

        Assert.NotEqual(first, second);
        Assert.Equal("{}", cipher.Decrypt(second, after, 8));
        Assert.Throws<CryptographicException>(() => cipher.Decrypt(second, before, 8));
        // The out-of-range hour is derived, and so logged (key and IV), at every use.
        Assert.Equal(Enumerable.Repeat(PayloadCipher.BadHourLog, 4), log);
    }
}
