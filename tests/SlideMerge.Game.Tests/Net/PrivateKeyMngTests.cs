using System.Security.Cryptography;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Net;

public class PrivateKeyMngTests
{
    /// <summary>
    /// Hours 11 and 9 share a key but 11 and 12 do not, so a band ends before noon; 23 to 0 shows
    /// that midnight starts another one.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(11, 9, true)]
    [InlineData(11, 12, false)]
    [InlineData(23, 0, false)]
    public async Task KeyFollowsTheGameClockAtEveryCall(int encryptHour, int decryptHour, bool sameBand)
    {
        await using var net = await NetGame.StartAsync(_ => Answer.Empty);
        var keys = PrivateKeyMng.Current;
        net.Clock.SetLocalTime(new DateTime(2024, 5, 3, encryptHour, 30, 0));

        var hex = keys.EncryptByAES("提现 ok");
        Assert.Equal(encryptHour, keys.GetDateTimeNowH());
        // The server, given the hour, reads what the game wrote.
        Assert.Equal("提现 ok", Wire.Cipher.Decrypt(hex, Wire.Keys, encryptHour));

        // The same keys object is used after the clock moves, so a key cached from the first call
        // would fail here.
        net.Clock.SetLocalTime(new DateTime(2024, 5, 3, decryptHour, 10, 0));
        if (sameBand)
            Assert.Equal("提现 ok", keys.DecryptByAES(hex));
        else
            Assert.Throws<CryptographicException>(() => keys.DecryptByAES(hex));
        // A reply of the new band decrypts with the new band's key.
        Assert.Equal("回复", keys.DecryptByAES(Wire.Cipher.Encrypt("回复", Wire.Keys, decryptHour)));
        Assert.Equal("", keys.DecryptByAES(""));
    }

    [Fact]
    public async Task HostThatPutsItsKeysIsUsedAsItIs()
    {
        await using var net = await NetGame.StartAsync(_ => Answer.Empty, onPhone: true);
        net.Host!.Options.Settings.GetIsPut = true;
        var put = new KeyMaterial(Wire.Keys.MessageKey, Wire.Keys.NetKey, Wire.Keys.NetIv, isPut: true);

        var hex = PrivateKeyMng.Current.EncryptByAES("{\"a\":\"1\"}");

        // Any hour: the key no longer depends on it.
        Assert.Equal("{\"a\":\"1\"}", Wire.Cipher.Decrypt(hex, put, (net.Hour + 7) % 24));
        Assert.Equal(Wire.Cipher.GetNetWorkKey(Wire.Keys.NetKey, 4), PrivateKeyMng.Current.GetNetWorkKey(4));
    }
}
