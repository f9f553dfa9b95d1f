/*
 * Changes the server's answers to traffic/permission and user/device and checks how the game still
 * gets to the login button, the main screen and the ads. The start itself fetches the permission
 * record, so bad replies are queued before FlowGame.Start. The flow under test runs from the
 * record to the login button, from the login to the device upload with its limited wait, and from
 * the upload's watch_ad to the ad configuration and the ad loop. Times are read from the game's
 * clock, which can run ahead of the real server, so upper limits are loose.
 */
using System.Text.Json.Nodes;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Net;
using SlideMerge.Server.Wire;
using SlideMerge.TestKit.Net;

namespace SlideMerge.Game.Tests.Startup;

/// <summary>The permission record with its one retry, the wait of setting "24" for the device upload, and the ads switch of the upload.</summary>
public class PermissionAndUploadTests
{
    /// <summary>
    /// One fetch makes up to three attempts, so three queued failures use up exactly the first
    /// fetch and the fourth request gets the real record.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APermissionRecordThatComesOnlyAtTheSecondFetchStillShowsTheButton(bool withHost, bool emptyBody)
    {
        using var server = FlowServer.Start();
        // The first fetch's three attempts fail.
        server.Queue(emptyBody
            ? new QueuedReply { Path = "traffic/permission", EmptyBody = true, Count = 3 }
            : new QueuedReply { Path = "traffic/permission", HttpStatus = 500, Count = 3 });
        using var run = FlowGame.Start(server, withHost, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        var start = run.Game.Clock.Seconds;
        run.Until(() => run.LoginButtonShown, 20_000, "the second fetch did not bring the record");
        // Measured in game seconds. The allowed range depends on the failure: 3.0 to 5.0 s for
        // status 500, but 1.2 to 3.0 s for an empty body.
        var took = run.Game.Clock.Seconds - start;
        Assert.Equal(4, server.Requests.Count("traffic/permission"));
        // The second fetch comes 1 s after the first gave up (after its own waits between attempts).
        Assert.InRange(took, emptyBody ? 1.2 : 3.0, emptyBody ? 3.0 : 5.0);
        Assert.NotNull(GameData.s_permission_data);
        // A first failed fetch stays silent; the toast is for the case where the second one fails
        // as well.
        Assert.Equal("", run.Toast);
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// Three ways to end up without a record: nobody answers at the address, each attempt gets an
    /// error status, or the reply reports success but carries no data.
    /// </summary>
    public enum NoRecord { ClosedPort, ServerError, OkWithoutData }

    public static TheoryData<bool, NoRecord> DeadServers => new()
    {
        { true, NoRecord.ServerError },
        { true, NoRecord.ClosedPort },
        { false, NoRecord.ClosedPort },
        { true, NoRecord.OkWithoutData },
        { false, NoRecord.OkWithoutData },
    };

    /// <summary>
    /// Both fetches of the start fail: the toast says so, and the login button is there to try again (it
    /// fetches the record itself), so no answer of the server strands the player on a screen without one.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeadServers))]
    public void APermissionRecordThatNeverComesGivesTheToastAndTheButtonToTryAgain(bool withHost, NoRecord how)
    {
        using var server = FlowServer.Start();
        var url = server.BaseUrl;
        // The real server runs in this test too, because the game start takes one; for the closed
        // port only the address handed to the game is exchanged.
        using var refused = new RefusedPort();
        switch (how)
        {
            case NoRecord.ClosedPort:
                url = refused.Url;
                break;
            case NoRecord.ServerError:
                // Six replies cover the whole start: two fetches of three attempts each.
                server.Queue(new QueuedReply { Path = "traffic/permission", HttpStatus = 503, Count = 6 });
                break;
            case NoRecord.OkWithoutData:
                // A reply that is valid but has no data is not tried again within a fetch, so two
                // fetches use two replies.
                server.Queue(new QueuedReply { Path = "traffic/permission", Errcode = 0, Errmsg = "ok", Count = 2 });
                break;
        }
        using var run = FlowGame.Start(server, withHost, FlowGame.Agreed(), o => o.PermissionAnswer = "0", baseUrl: url);
        run.Until(() => run.Toast == LoginPanel.ToastNoServer, 30_000, "no toast after both fetches failed");
        var fetches = how switch { NoRecord.ServerError => 6, NoRecord.OkWithoutData => 2, _ => 0 };
        // With the closed port the requests never reach this server, so there is nothing to count.
        if (how != NoRecord.ClosedPort) Assert.Equal(fetches, server.Requests.Count("traffic/permission"));
        Assert.Null(GameData.s_permission_data);
        Assert.True(run.LoginButtonShown);
        Assert.False(run.Shown("LoginPanel/Mask"));
        // The toast stays 5 s; the button stays.
        run.Game.Run(4800);
        Assert.Equal(LoginPanel.ToastNoServer, run.Toast);
        run.Game.Run(400);
        Assert.Equal("", run.Toast);
        Assert.True(run.LoginButtonShown);

        // The queued replies are used up exactly by now, so the next fetch gets the real record,
        // while the closed port goes on refusing.
        if (how == NoRecord.ClosedPort)
        {
            // Still nobody there: the button says so and stays.
            run.TickAndTapLogin();
            run.Until(() => run.Toast == LoginPanel.ToastServerLater, 30_000, "no toast from the login button");
            Assert.True(run.LoginButtonShown);
            Assert.False(run.Shown("LoginPanel/Mask"));
        }
        else
        {
            // The server answers again: the button fetches the record and logs in.
            run.TickAndTapLogin();
            run.Until(() => run.OnMainScreen, 30_000, "the button did not log in once the server answered");
            Assert.NotNull(GameData.s_permission_data);
        }
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// A missing, empty or unreadable setting "24" falls back to a wait of 1 s; "5" gives 5 s.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("5", 5)]
    [InlineData("", 1)]
    [InlineData("zwei", 1)]
    public void TheLoginWaitsSetting24SecondsForTheUploadBeforeTheMainScreen(string? setting, int seconds)
    {
        using var server = FlowServer.Start(permission: p =>
        {
            var config = p["config"]!.AsObject();
            if (setting == null) config.Remove("24");
            else config["24"] = setting;
        });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.TickAndTapLogin();
        // The login data marks the beginning of the wait, so the clock is read as soon as it is
        // there.
        run.Until(() => GameData.loginData != null, 15_000, "no login");
        var loggedIn = run.Game.Clock.Seconds;
        run.Until(() => GameData.deviceInfo != null, 5_000, "the device upload did not finish");
        // The upload has to be finished before the wait ends; only then does the check below show
        // that the game waits the full time even with nothing left to wait for.
        Assert.True(run.Game.Clock.Seconds - loggedIn < seconds, "the upload should beat the wait in this test");
        // Runs to 0.05 s before the end of the wait, less the time already spent. With 5 s and 0.2
        // s spent that is 4950 - 200 = 4750 ms, and the main screen must not open in them.
        Assert.True(run.Game.RunUntil(() => run.OnMainScreen, (seconds - 0.05) * 1000 - (run.Game.Clock.Seconds - loggedIn) * 1000) == false,
            "the main screen opened before the wait was over");
        run.Until(() => run.OnMainScreen, 4000, "the main screen did not open after the wait");
        // Game time runs on while the real server answers the requests after the wait, more so on a busy
        // machine: the bound is for the wait, not for the server's speed.
        Assert.InRange(run.Game.Clock.Seconds - loggedIn, seconds, seconds + 3);
        run.AssertNoUnhandledFailure();
    }

    [Fact]
    public void AnUploadSlowerThanTheWaitDoesNotHoldUpTheMainScreenAndItsResultIsUsedWhenItComes()
    {
        using var server = FlowServer.Start();
        // The delay outlasts the wait, so the main screen opens while the upload is still on its
        // way.
        server.Queue(new QueuedReply { Path = "user/device", DelayMs = 1500, Count = 1 });
        using var run = FlowGame.Start(server, true, FlowGame.Agreed(), o => o.PermissionAnswer = "0");
        run.TickAndTapLogin();
        run.Until(() => GameData.loginData != null, 15_000, "no login");
        run.Until(() => run.OnMainScreen, 3000, "the main screen waited for the upload");
        // Proves that the upload really was still open; had it finished already, the rest of the
        // test would say nothing about a late result.
        Assert.Null(GameData.deviceInfo);
        Assert.Null(run.Login.returnValue2);
        Assert.Equal(0, server.Requests.Count("cash/pos/config"));

        // The limit is wide because game time can run far ahead while the real server holds back
        // its reply.
        run.Until(() => GameData.deviceInfo != null, 60_000, "the slow upload never came");
        Assert.Equal(1, GameData.watch_ad);
        // From here the late result sets off the usual chain: the ad configuration, the ad SDK,
        // the ad kinds and at last the ad loop.
        run.Until(() => server.Requests.Count("cash/pos/config") == 1 && GameData.configData != null, 5_000, "the ads were not prepared after the upload");
        run.Until(() => run.Host!.AdSdkStarted, 5_000, "the ad SDK was not started");
        // The ad kinds start (the interstitial last), then the ad loop.
        run.Until(() => run.Host!.Interstitial.Initialised != null, 10_000, "the ad kinds were not started");
        Assert.True(run.OnMainScreen);
        Assert.False(run.Login.isAd);
        // Idle interstitials are allowed 15 s after the ad loop starts.
        run.Game.Run(14_000);
        // Not yet allowed after 14 s, but allowed within the next 3 s: together the two checks
        // close in on the 15 s.
        Assert.False(run.Login.isAd);
        run.Until(() => run.Login.isAd, 3000, "the ad loop did not allow idle interstitials");
        run.AssertNoUnhandledFailure();
    }

    /// <summary>
    /// Two ways to a watch_ad of 0, by the server's own rule for the device and by a prepared
    /// reply, and AdsOn as the counter-check that the same steps do bring ads.
    /// </summary>
    public enum NoAds { DeviceRule, QueuedReply, AdsOn }

    [Theory]
    [InlineData(true, NoAds.DeviceRule)]
    [InlineData(true, NoAds.QueuedReply)]
    [InlineData(false, NoAds.QueuedReply)]
    [InlineData(true, NoAds.AdsOn)]
    [InlineData(false, NoAds.AdsOn)]
    public void WithWatchAdZeroThereIsNoAdConfigurationAndNoIdleInterstitial(bool withHost, NoAds how)
    {
        using var server = FlowServer.Start(change: s =>
        {
            // The rule turns the ads off for a device that reports root as "1"; the host options
            // below give the device exactly that value in this case.
            if (how == NoAds.DeviceRule) s.Device.NoAdsWhen["root"] = "1";
        });
        if (how == NoAds.QueuedReply)
            server.Queue(new QueuedReply { Path = "user/device", Errcode = 0, Data = new JsonObject { ["tag"] = 1, ["watch_ad"] = 0 } });
        using var run = FlowGame.Start(server, withHost, FlowGame.Agreed(), o =>
        {
            o.PermissionAnswer = "0";
            o.Device.Root = how == NoAds.DeviceRule;
        });
        run.TickAndTapLogin();
        // The main screen can open before the upload is done, so both are awaited before watch_ad
        // is read.
        run.Until(() => run.OnMainScreen && GameData.deviceInfo != null, 15_000, "no main screen");
        // Longer than the 15 s before idle interstitials are allowed, so isAd being false means
        // they are off and not just early.
        run.Game.Run(17_000);
        var adsOn = how == NoAds.AdsOn;
        Assert.Equal(adsOn ? 1 : 0, GameData.watch_ad);
        // With the ads off the configuration must not even be asked for.
        Assert.Equal(adsOn ? 1 : 0, server.Requests.Count("cash/pos/config"));
        Assert.Equal(adsOn, run.Login.isAd);
        if (withHost) Assert.Equal(adsOn, run.Host!.AdSdkStarted);
        Assert.True(run.OnMainScreen);
        run.AssertNoUnhandledFailure();
    }
}
