/*
 * Checks the simulated phone host around a headless game: how it attaches and is forgotten, how it
 * answers bridge calls, and how it sends messages back. Most calls go in through the static bridge
 * classes; the effects come out later, on frames of the game's clock, as probe messages, focus and
 * pause events or log lines. A test therefore looks just before and just after a configured delay.
 * The current host and the bridge state are static, so a game must be disposed before the next one
 * starts. The remaining tests cover the settings file and the limit on remembered calls.
 */
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.Protocol;
using SlideMerge.TestKit.Bridge;

namespace SlideMerge.HostSim.Tests;

/// <summary>Attaching, the WeChat login, the QQ group trip to the background, the SDK starts, the settings file.</summary>
public class HostLifecycleTests
{
    [Fact]
    public void AttachingMakesTheGameRunOnAPhoneUntilTheNextRun()
    {
        // The block ends the game before the checks that follow it, because disposing it is what
        // clears the static host and timer.
        using (var game = new HeadlessGame())
        {
            var host = SimulatedHost.Attach();
            Assert.Same(host, AndroidHost.Current);
            Assert.NotNull(game.Scene.FindBehaviour<AndroidUnityTools>());
            Assert.NotNull(game.Scene.FindBehaviour<AndroidUnityPlayer>());
            // The Java object and the timer are looked at only after a first frame, which gives
            // the attached scripts their start.
            game.Frame();
            Assert.NotNull(AndroidUnityPlayer.instance!.jo);
            Assert.NotNull(AndroidUnityTools.timer);
        }
        Assert.Null(AndroidHost.Current);
        Assert.Null(AndroidUnityTools.timer);
        using var next = new HeadlessGame();
        // The version a game without a host reports, so nothing of the earlier host has leaked
        // into this run.
        Assert.Equal("1.0.01", AndroidUnityTools.GetVersion());
        Assert.Null(AndroidHost.Current);
    }

    [Fact]
    public void TheWechatLoginAnswersAMomentLaterWithACodeTheServerKnows()
    {
        // The account name becomes part of the login code: player_42 gives simwx_player_42.
        var (game, host, probe) = BridgeFixture.WithHost(o =>
        {
            o.WechatAccount = "player_42";
            o.WxLoginDelayMs = 800;
        });
        using (game)
        {
            AndroidUnityPlayer.WXLogin();
            // 700 ms is short of the 800 ms delay and must bring nothing; the 200 ms after it pass
            // the mark.
            game.Run(700);
            Assert.Empty(probe.Received);
            game.Run(200);
            var m = Assert.Single(probe.Received);
            // The flag matters as much as the text: the answer has to arrive on the game's main
            // thread, where scripts may touch the scene.
            Assert.Equal(("AndroidCallUnityCallBackByWXLogin", "simwx_player_42", true), (m.Method, m.Text, m.OnMainThread));
            Assert.Equal(host.WechatCode, m.Text);
        }
    }

    [Fact]
    public void JoiningTheQqGroupSendsTheAppAwayAndBringsItBack()
    {
        var (game, host, _) = BridgeFixture.WithHost(o => o.QqBackgroundMs = 3000);
        using (game)
        {
            var events = new List<string>();
            game.Runtime.FocusChanged += f => events.Add("focus " + f);
            game.Runtime.PauseChanged += p => events.Add("pause " + p);

            Assert.True(AndroidUnityTools.EnterQQGroup("778899"));
            // The call reports success at once, but the app leaves only with the next frame, so
            // the caller can finish its step first.
            Assert.Empty(events);
            game.Frame();
            Assert.Equal(["focus False", "pause True"], events);
            Assert.True(host.InBackground);
            // At 2800 ms of the 3000 the app is still away; the next 300 ms bring it back.
            game.Run(2800);
            Assert.Equal(2, events.Count);
            game.Run(300);
            // The return mirrors the departure: focus is lost before the pause, and the pause ends
            // before focus comes back.
            Assert.Equal(["focus False", "pause True", "pause False", "focus True"], events);
            Assert.Contains("切到前台运行", game.Logs);
        }
    }

    // A try-play offer's app: with a time to play it, the host installs it and plays it over the game, which comes
    // back after that long; without one (the window's default) the offer is only noted and the game stays.
    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void ATryPlayOfferIsPlayedOverTheGameForItsTimeOrOnlyNoted(int playMs)
    {
        var (game, host, _) = BridgeFixture.WithHost(o => o.TryPlayBackgroundMs = playMs);
        using (game)
        {
            // The log line names the player, so a logged-in user with a known pid is needed before
            // the offer is opened.
            GameData.loginData = new S_LoginData { user = new S_User { pid = 77 } };
            AndroidUnityTools.EnterShiWan("sim_blocks");
            game.Frame();
            Assert.Contains("try-play offer sim_blocks opened for player 77", string.Join("\n", game.Logs), StringComparison.Ordinal);
            Assert.Equal(playMs > 0, host.InBackground);
            // The installed apps are one comma-separated text; it is split so that only a whole
            // name counts, not part of a longer one.
            Assert.Equal(playMs > 0, host.Options.Device.InstalledApps.Split(',').Contains("sim_blocks"));
            // Opened twice, it is installed once.
            AndroidUnityTools.EnterShiWan("sim_blocks");
            Assert.Equal(playMs > 0 ? 1 : 0, host.Options.Device.InstalledApps.Split(',').Count(a => a == "sim_blocks"));
            // 300 ms of slack covers both cases: 5300 ms outlast the play time, and with 0 the
            // game never left.
            game.Run(playMs + 300);
            Assert.False(host.InBackground);
        }
    }

    [Fact]
    public void WithoutQqTheJoinFailsAndTheAppStays()
    {
        var (game, host, _) = BridgeFixture.WithHost(o => o.QqJoinSucceeds = false);
        using (game)
        {
            Assert.False(AndroidUnityTools.EnterQQGroup("778899"));
            // Waits four seconds before looking, so a trip that started late would still show in
            // the log.
            game.Run(4000);
            Assert.False(host.InBackground);
            Assert.DoesNotContain("切到后台暂停", game.Logs);
        }
    }

    /// <summary>
    /// Pairs the member name the host should see with the bridge method that calls it and the line
    /// the host should log. Two methods may share a line, as SetTongDun and InitTongDun do, so the
    /// name is checked separately.
    /// </summary>
    public static TheoryData<string, Action, string> SdkStarts() => new()
    {
        { "SetInitYsdk", AndroidUnityPlayer.SetInitYsdk, "YSDK started" },
        { "SetInitWXLogin", AndroidUnityPlayer.SetInitWXLogin, "WeChat SDK started" },
        { "SetTongDun", AndroidUnityPlayer.SetTongDun, "TongDun SDK started" },
        { "SetOAIDOwn", AndroidUnityPlayer.SetOAIDOwn, "OAID (own) SDK started" },
        { "SetOAID", AndroidUnityPlayer.SetOAID, "OAID SDK started" },
        { "SetBD", AndroidUnityPlayer.SetBD, "BD location SDK started" },
        { "SetKSInit", AndroidUnityTools.SetKSInit, "KS SDK started" },
        { "InitTongDun", AndroidUnityTools.InitTongDun, "TongDun SDK started" },
        { "InitBDLocation", AndroidUnityTools.InitBDLocation, "BD location SDK started" },
    };

    [Theory]
    [MemberData(nameof(SdkStarts))]
    public void TheOtherSdkStartsAreLogLines(string method, Action start, string line)
    {
        var (game, host, _) = BridgeFixture.WithHost();
        using (game)
        {
            GameData.s_permission_data = BridgeFixture.AllOn();
            start();
            // Exactly one host call per start; a start that reached the host twice would fail
            // here.
            Assert.Single(host.Calls, c => c.Member == method);
            Assert.Contains(line, host.LogLines);
            // Host lines are copied to the game's log with a prefix that tells them apart from the
            // game's own.
            Assert.Contains("[host] " + line, game.Logs);
        }
    }

    [Fact]
    public void TheSettingsFileHandsOverTheSameKeysAsTheProtocol()
    {
        var options = HostSimOptions.FindDefault();
        var bridge = BridgeSettings.FindDefault();
        var protocol = ProtocolSettings.FindDefault();
        // Decrypts a settings entry with the bridge's own codec, the way the game reads it, so a
        // key encrypted differently from the protocol's would show here.
        string? Decrypt(string m) => bridge.Codec.DecryptByAES(options.Encrypted[m]);
        Assert.Equal(protocol.NetKey, Decrypt("GetNetK"));
        Assert.Equal(protocol.NetIv, Decrypt("GetNetV"));
        Assert.Equal(protocol.MessageKey, Decrypt("GetMSGKey"));
        Assert.Equal(bridge.Channel, Decrypt("GetUserChannel"));
        Assert.StartsWith("http://127.0.0.1:", Decrypt("GetNetWorkLink"));
        // Printing the options must not reveal the network key, as such text easily ends up in a
        // log.
        Assert.DoesNotContain(protocol.NetKey, options.ToString());
    }

    /// <summary>
    /// One case per kind of mistake: an unknown name, a value that cannot be used, a number out of
    /// range, a wrong type and a root that is no object. The last has no entry to name, so the
    /// message names the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "vesion": "1.0" }""", "vesion")]
    [InlineData("""{ "encrypted": { "GetNetK": "XYZ" } }""", "GetNetK")]
    [InlineData("""{ "pingDelayMs": -5 }""", "pingDelayMs")]
    [InlineData("""{ "device": { "root": "yes" } }""", "root")]
    [InlineData("""[1, 2]""", "host.json")]
    public void AMistakeInTheSettingsFileSaysWhere(string json, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => HostSimOptions.Parse(json));
        Assert.Contains(named, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void HostMessagesToNobodyAreLoggedAndDropped()
    {
        var (game, host, probe) = BridgeFixture.WithHost();
        using (game)
        {
            // The first three messages fail in turn: no such object, no such method, and a method
            // that throws. The fourth is good and must still arrive, so one failure may not stop
            // those behind it.
            host.Send("NoSuchObject", "onRewardedAdClosed", "k");
            host.Send(HostProbe.ObjectName, "NoSuchMethod", "k");
            host.Send(HostProbe.ObjectName, "Throws", "k");
            host.Send(HostProbe.ObjectName, "onRewardedAdClosed", "k");
            game.Frame();
            // Only the delivered message counts as received; the three failures are found in the
            // log instead.
            Assert.Equal(["onRewardedAdClosed"], probe.Methods);
            Assert.Contains(game.Logs, l => l.Contains("no scene object 'NoSuchObject'"));
            Assert.Contains(game.Logs, l => l.Contains("has no method NoSuchMethod"));
            Assert.Contains(game.Logs, l => l.Contains("probe refused k"));
        }
    }

    [Fact]
    public void AHostLeftRunningKeepsOnlyItsNewestCallsAndLogLines()
    {
        // The window's game runs on this host for hours; what it remembers must not grow with it.
        var host = new SimulatedHost();
        // Sends half as many again as are kept: with a limit of 1000 that would be 1500 events,
        // numbered 0 to 1499.
        for (var i = 0; i < SimulatedHost.MaxKept + SimulatedHost.MaxKept / 2; i++)
            host.CallStatic(SimulatedHost.ToolsClass, "OceanEventDispatch", ["event " + i]);
        host.CallStatic(SimulatedHost.ToolsClass, "SetKSInit", []);

        var calls = host.Calls;
        // A range and not an exact count, since up to a tenth may be missing after old entries
        // were dropped.
        Assert.InRange(calls.Count, SimulatedHost.MaxKept * 9 / 10, SimulatedHost.MaxKept);
        Assert.Equal("SetKSInit", calls[^1].Member);
        // The last event sits just before the SDK start, with the highest number the loop reached.
        Assert.Equal("event " + (SimulatedHost.MaxKept + SimulatedHost.MaxKept / 2 - 1), calls[^2].Args[0]);
        var lines = host.LogLines;
        Assert.InRange(lines.Count, SimulatedHost.MaxKept * 9 / 10, SimulatedHost.MaxKept);
        Assert.Equal("KS SDK started", lines[^1]);
        // Oldest first, without gaps: what is kept is the newest run of lines.
        var first = int.Parse(lines[0].Split(' ')[3].TrimEnd('\''), System.Globalization.CultureInfo.InvariantCulture);
        // The first number is cut from the oldest line: "attribution event 'event 500'" splits
        // into four parts and the fourth, without its quote, is 500. The last line belongs to the
        // SDK start, so it is left out of the run.
        Assert.Equal(Enumerable.Range(first, lines.Count - 1).Select(i => $"attribution event 'event {i}'"), lines.Take(lines.Count - 1));
    }
}
