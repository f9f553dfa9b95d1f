using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.HostSim;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Bridge;

/// <summary>The values the host hands over: encrypted ones decrypted with the bridge key, settings, fields and identifiers.</summary>
public class HostValueTests
{
    [Fact]
    public void TheEncryptedValuesTakeThePhonesDecryptionPathAndStayOutOfTheLog()
    {
        var (game, host, _) = BridgeFixture.WithHost(o => o.ServerAddress = "http://127.0.0.1:47111/");
        using (game)
        {
            var protocol = ProtocolSettings.FindDefault();
            Assert.Equal(protocol.NetKey, AndroidUnityTools.GetNetK());
            Assert.Equal(protocol.NetIv, AndroidUnityTools.GetNetV());
            Assert.Equal(protocol.MessageKey, AndroidUnityTools.GetMSGKey());
            Assert.Equal("desktop_dev", AndroidUnityTools.GetChanl());
            Assert.Equal("http://127.0.0.1:47111/", AndroidUnityTools.GetNetWorkLink());
            // The read of the key above must come to one host request; a second one would fail
            // here.
            Assert.Single(host.CallsOf("GetNetK"));
            // Searched after all the reads, so a key logged by one of them is found wherever it
            // stands in a line.
            foreach (var secret in new[] { protocol.NetKey, protocol.NetIv, protocol.MessageKey })
                Assert.DoesNotContain(game.Logs, l => l.Contains(secret));
        }
    }

    [Fact]
    public void AnEmptyEncryptedAnswerIsNoValue()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            // The answer changes while the game is running, so the getter has to use the host's
            // present answer and not one read earlier.
            host.SetEncrypted("GetNetK", "");
            Assert.Null(AndroidUnityTools.GetNetK());
        }
    }

    [Fact]
    public void AnAnswerThatDoesNotDecryptFailsWithoutShowingIt()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            // The text is well-formed hex for 16 bytes, one AES block, so it is the decryption
            // that refuses it and not the hex parsing.
            host.Options.Encrypted["GetMSGKey"] = "00112233445566778899AABBCCDDEEFF";
            var e = Assert.Throws<InvalidDataException>(() => AndroidUnityTools.GetMSGKey());
            // The error names the host method, which is enough to find the cause, and leaves out
            // the answer, which may be key material.
            Assert.Contains("GetMSGKey", e.Message);
            Assert.DoesNotContain("00112233", e.Message);
        }
    }

    /// <summary>
    /// Each row holds a label, a change to the host's options, a read and the expected value. The
    /// read is a delegate because it may only run once the game exists. Text that is not wholly a
    /// number gives 0: "4x" does not become 4.
    /// </summary>
    public static TheoryData<string, Action<HostSimOptions>, Func<object>, object> Settings() => new()
    {
        { "version", o => o.Version = "2.3.4", () => AndroidUnityTools.GetVersion(), "2.3.4" },
        { "debugged", o => o.Settings.GetUnityDebugged = 0, () => AndroidUnityTools.GetUnityDebugged(), 0 },
        { "guide", o => o.Settings.GetUseXSYD = 1, () => AndroidUnityTools.GetUseXSYD(), 1 },
        { "forced tick", o => o.Settings.GetConfigByDefaultTick_force = 1, () => AndroidUnityTools.GetConfigByDefaultTick_force(), 1 },
        { "restrictive rules", o => o.Settings.GetRestrictiveRules = 1, () => AndroidUnityTools.GetRestrictiveRules(), 1 },
        { "is put", o => o.Settings.GetIsPut = true, () => AndroidUnityTools.GetIsPut(), true },
        { "ysdk", o => o.Settings.GetTencentYSDK = "42", () => AndroidUnityTools.GetYsdkConfig(), 42L },
        { "ysdk not a number", o => o.Settings.GetTencentYSDK = "4x", () => AndroidUnityTools.GetYsdkConfig(), 0L },
        { "field", o => o.Fields["city"] = "杭州市", () => AndroidUnityTools.GetFieldInfo("city"), "杭州市" },
        { "qq join fails", o => o.QqJoinSucceeds = false, () => AndroidUnityTools.EnterQQGroup("555"), false },
        { "wechat code", o => o.WechatAccount = "tester9", () => AndroidUnityTools.GetVXCode(), "simwx_tester9" },
        { "permissions", o => o.PermissionsGranted = false, () => AndroidUnityPlayer.CheckPermissionsByGame(), false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void TheHostsAnswersAreValuesATestCanSet(string what, Action<HostSimOptions> change, Func<object> read, object expected)
    {
        var (game, _, _) = BridgeFixture.WithHost(change);
        using (game)
        {
            // Both sides are boxed, and a boxed int never equals a boxed long, which is why the
            // ysdk rows expect 42L and 0L. The label is passed as the failure message to tell the
            // rows apart.
            Assert.True(Equals(expected, read()), what);
        }
    }

    [Fact]
    public void TheHostsDebugSwitchTurnsTheDebugLogOff()
    {
        var (game, _, _) = BridgeFixture.WithHost(o => o.Settings.GetUnityDebugged = 0);
        using (game)
        {
            Assert.False(SlideMerge.Engine.Runtime.GameLog.DebugEnabled);
        }
        Assert.True(SlideMerge.Engine.Runtime.GameLog.DebugEnabled);
    }

    [Fact]
    public void TheStartPictureIsAPng()
    {
        var (game, _, _) = BridgeFixture.WithHost();
        using (game)
        {
            var png = AndroidUnityTools.GetDrawableByPackageName();
            Assert.NotNull(png);
            // These are the first four bytes of the PNG signature, 0x89 and the letters PNG; the
            // rest of the picture is not examined.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        }
    }

    /// <summary>
    /// The delays 600 and 1900 fall inside the two seconds of polling and give the identifier; 2600
    /// falls outside and gives empty text. A debug build gets empty text even when the phone has no
    /// delay.
    /// </summary>
    public static TheoryData<int, bool, string> Identifiers() => new()
    {
        // delay of the phone, debug build, what the game gets
        { 600, false, "sim-oaid" },
        { 1900, false, "sim-oaid" },
        { 2600, false, "" },
        { 0, true, "" },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public async Task TheIdentifierIsPolledForTwoSeconds(int delayMs, bool debugBuild, string expected)
    {
        var (game, host, _) = BridgeFixture.WithHost(o =>
        {
            o.Oaid = "sim-oaid";
            o.OaidDelayMs = delayMs;
            o.IsDebug = debugBuild;
        });
        using (game)
        {
            // The switches must be on, so that the delay or the debug build alone decides the
            // result.
            GameData.s_permission_data = BridgeFixture.AllOn();
            var read = AndroidUnityTools.GetOAID();
            // The limit of 5000 lies well beyond the polling time, so the late case ends by the
            // getter giving up, not by this wait.
            BridgeFixture.RunUntil(game, () => read.IsCompleted, 5000);
            Assert.Equal(expected, await read);
            Assert.Single(host.CallsOf("GetOAID"));
            // The identifier is requested once and then read repeatedly from the host's "oaid";
            // this bounds the reads without fixing their exact number.
            Assert.True(host.CallsOf("oaid").Count <= AndroidUnityTools.OaidPolls + 1);
        }
    }

    [Fact]
    public async Task TheOwnIdentifierWaitsForItsField()
    {
        var (game, host, _) = BridgeFixture.WithHost(o => o.OaidOwn = "sim-own");
        using (game)
        {
            GameData.s_permission_data = BridgeFixture.AllOnBut("get_oaid");
            // With the switch off the getter returns empty text and never reaches the host,
            // although the host has a value ready.
            Assert.Equal("", await AndroidUnityTools.GetOAIDByOwn());
            Assert.Empty(host.CallsOf("GetOAIDByOwn"));

            GameData.s_permission_data = BridgeFixture.AllOn();
            var read = AndroidUnityTools.GetOAIDByOwn();
            // With the switch on the result is not there at once; it needs the game to run.
            Assert.False(read.IsCompleted);
            BridgeFixture.RunUntil(game, () => read.IsCompleted, 5000);
            Assert.Equal("sim-own", await read);
        }
    }

    [Fact]
    public void ThePermissionRequestCarriesTheServersRestrictions()
    {
        var (game, host, probe) = BridgeFixture.WithHost(o => o.PermissionAnswer = "4");
        using (game)
        {
            AndroidUnityPlayer.CheckPermissions(true);
            GameData.s_permission_data = new S_Permission_Data { restrict_time = 5, auth_login = 1 };
            AndroidUnityPlayer.CheckPermissions(false);
            AndroidUnityPlayer.CheckPermissionsHP(true);
            var args = host.CallsOf("CheckPermissions").Select(c => c.Args.ToArray()).ToList();
            // The first request, sent before this test stores a record, carries 1 and 0. The
            // second takes restrict_time 5 and auth_login 1 from the record. CheckPermissionsHP
            // sends 0 in first place even though restrict_time is 5, but still carries auth_login.
            Assert.Equal(new object[] { 1, 0, true }, args[0]);
            Assert.Equal(new object[] { 5, 1, false }, args[1]);
            Assert.Equal(new object[] { 0, 1, true }, args[2]);

            // Each of the three requests gets its own answer, with the same text, delivered to the
            // probe on the main thread.
            BridgeFixture.RunUntil(game, () => probe.Received.Count == 3, 2000);
            Assert.All(probe.Received, m => Assert.Equal(("AndroidCallUnityCallBack", "4", true), (m.Method, m.Text, m.OnMainThread)));
        }
    }

    [Fact]
    public void TryPlayAndAttributionCarryThePlayer()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            // Before a login there is no player to pass on, so the call has to stop short of the
            // host.
            AndroidUnityTools.EnterShiWan("sim_fruits");
            Assert.Empty(host.CallsOf("EnterShiWan"));
            GameData.loginData = new S_LoginData { user = new S_User { id = 812, pid = 33 } };
            AndroidUnityTools.EnterShiWan("sim_fruits");
            AndroidUnityTools.SetOceanByUid("register");
            // The two calls identify the player differently: try-play sends pid as the number 33,
            // after the channel and the name, while attribution sends id as the text "812".
            Assert.Equal(new object?[] { "desktop_dev", "sim_fruits", 33 }, host.CallsOf("EnterShiWan").Single().Args);
            Assert.Equal(new object?[] { "register", "812" }, host.CallsOf("OceanEventDispatchByUid").Single().Args);
        }
    }

    [Fact]
    public void TheAdSdkStartsWithTheServersAdParameters()
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            // InitAdSdk2 needs both a device record and watch_ad set to 1; without either one it
            // starts nothing.
            GameData.deviceInfo = new S_DeviceInfo();
            GameData.watch_ad = 1;
            GameData.configData = new S_Config_data { ad_param = new S_Config_Ad_Param { ad_channel = "gm", app_id = "5001", app_key = "k", app_name = "合成" } };
            AndroidUnityTools.InitAdSdk2();
            // The order of the arguments is the host method's contract: channel, app id, key,
            // name.
            Assert.Equal(new object?[] { "gm", "5001", "k", "合成" }, host.CallsOf("InitAdSDK").Single().Args);
            Assert.True(host.AdSdkStarted);
        }
    }
}
