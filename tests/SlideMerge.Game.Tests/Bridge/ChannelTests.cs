using SlideMerge.Engine.Storage;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Tests.Bridge;

public class ChannelTests
{
    private static MemoryPreferenceStore StoreWith(string? localChannel)
    {
        var prefs = new MemoryPreferenceStore();
        // Null leaves the key unset, which the start treats like a different channel: the logins
        // go.
        if (localChannel != null) prefs.SetString(PrefKeys.LocalChannel, localChannel);
        prefs.SetString(PrefKeys.Jwt, "wx-token");
        prefs.SetString(PrefKeys.GuestJwt, "guest-token");
        return prefs;
    }

    [Theory]
    [InlineData("old_channel", "desktop_dev", false)]
    [InlineData(null, "desktop_dev", false)]
    [InlineData("desktop_dev", "desktop_dev", true)]
    [InlineData("desktop_dev", "store_b", false)]
    public void ANewChannelDeletesBothStoredLogins(string? stored, string hostChannel, bool kept)
    {
        var prefs = StoreWith(stored);
        var (game, _, _) = BridgeFixture.WithHost(o => o.Channel = hostChannel, prefs);
        using (game)
        {
            Assert.Equal(kept, prefs.HasKey(PrefKeys.Jwt));
            Assert.Equal(kept, prefs.HasKey(PrefKeys.GuestJwt));
            Assert.Equal(hostChannel, prefs.GetString(PrefKeys.LocalChannel));
        }
    }

    [Fact]
    public void WithoutAHostTheChannelIsNotChecked()
    {
        var prefs = StoreWith("old_channel");
        using var game = BridgeFixture.NoHost(prefs);
        Assert.True(prefs.HasKey(PrefKeys.Jwt));
        Assert.True(prefs.HasKey(PrefKeys.GuestJwt));
        Assert.Equal("old_channel", prefs.GetString(PrefKeys.LocalChannel));
    }

    /// <summary>
    /// Both answers are refused at different steps: the first is no hex at all, the second is
    /// well-formed hex that fails in decryption.
    /// </summary>
    [Theory]
    [InlineData("not hex")]
    [InlineData("00112233445566778899AABBCCDDEEFF")]
    public void AChannelThatDoesNotDecryptIsIgnored(string answer)
    {
        var prefs = StoreWith("old_channel");
        var (game, _, _) = BridgeFixture.WithHost(o => o.Encrypted["GetUserChannel"] = answer, prefs);
        using (game)
        {
            Assert.True(prefs.HasKey(PrefKeys.Jwt));
            Assert.Equal("old_channel", prefs.GetString(PrefKeys.LocalChannel));
            Assert.NotNull(AndroidUnityTools.instance);
        }
    }
}
