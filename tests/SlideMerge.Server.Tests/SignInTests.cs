/*
 * Plays the daily sign-in over the wire against a test server and checks which day and which
 * reward row a credit pays. A player watches the ordinary videos the settings ask for, reads the
 * state from user/day/sign, plays a day_sign_hb video and posts its id with the offered sign_id to
 * cash/give/reward. The first class covers the rules within a day and from one day to the next;
 * the second moves the clock or the time zone between those steps. Tests compare the hongbao
 * balance or the sign_ins row count as well as the error code, so a refusal that still paid would
 * show.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests;

public sealed class SignInTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    /// <summary>
    /// Reads today's state from the server afresh. The tests rely on sign_status being 0 while
    /// videos are still missing, 1 when the day can be signed and 2 once it is signed, and on
    /// sign_id naming the row a credit must quote.
    /// </summary>
    private static async Task<S_Sign_Sign> StateAsync(WireClient p) =>
        (await p.OkAsync("user/day/sign", new C_Sign(Info))).As<S_Sign>()!.sign!;

    [Fact]
    public async Task SignInOpensAfterTheDaysVideosPaysTodaysRowOnceAndMovesToTheNextRow()
    {
        await using var t = await TestServer.StartAsync(s => s.SignIn.AdsNeeded = 2);
        using var p = await t.PlayerAsync("860000000000201");
        var rows = t.Server.Settings.SignIn.Rows;

        var closed = await StateAsync(p);
        Assert.Equal((0, 2, 0, rows[0].Id), (closed.current_count, closed.total_count, closed.sign_status, closed.sign_id));

        await p.WatchVideoAsync();
        await p.WatchVideoAsync();
        var open = await StateAsync(p);
        Assert.Equal((2, 1), (open.current_count, open.sign_status));

        var (video, announced) = await p.WatchVideoAsync("day_sign_hb");
        Assert.Equal(rows[0].RewardUnits, announced);
        // The sign-in envelope is paid through the sign-in form only.
        Assert.Equal(21003, (await p.PostAsync("cash/give/reward", new C_Reward(Info) { id = video })).Errcode);
        // The second row is not the one on offer today, so quoting it is refused even though the
        // video itself is good. The refusal must not use the video up: the next call pays with the
        // same id.
        Assert.Equal(21006, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = rows[1].Id })).Errcode);
        var paid = (await p.OkAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = open.sign_id })).As<S_Reward>()!;
        Assert.Equal(rows[0].RewardUnits, paid.user!.hongbao);
        // Repeating a paid credit with the same video succeeds, so a phone that lost the reply can
        // ask again. That it adds no money shows in the balance read further down, which is still
        // one row's reward.
        Assert.Equal(0, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = open.sign_id })).Errcode);

        // After signing, the state stays on the row just paid; the next row is offered only once
        // the day changes.
        var signed = await StateAsync(p);
        Assert.Equal((2, rows[0].Id), (signed.sign_status, signed.sign_id));
        // A different video on a signed day is a new attempt and not a repeat, so it gets 21005
        // where the repeat got 0.
        var (secondVideo, _) = await p.WatchVideoAsync("day_sign_hb");
        Assert.Equal(21005, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = secondVideo, sign_id = rows[0].Id })).Errcode);
        Assert.Equal(rows[0].RewardUnits, (await p.UserAsync()).hongbao);

        t.Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await StateAsync(p);
        Assert.Equal((0, 0, rows[1].Id), (tomorrow.current_count, tomorrow.sign_status, tomorrow.sign_id));
        var list = (await p.OkAsync("user/day/sign", new C_Sign(Info))).As<S_Sign>()!.list!;
        Assert.Equal(7, list.Count);
        // The list covers seven days and ends with today: index 6 is the new, unsigned day and
        // index 5 is yesterday, the one signed.
        Assert.Equal([0, 0, 0, 0, 0, 1, 0], list.Select(d => d.status));
    }

    [Fact]
    public async Task ASignInCreditBeforeTheVideosAreWatchedIsRefused()
    {
        await using var t = await TestServer.StartAsync(s => s.SignIn.AdsNeeded = 3);
        using var p = await t.PlayerAsync("860000000000202");
        var (video, _) = await p.WatchVideoAsync("day_sign_hb");
        var state = await StateAsync(p);
        // The sign-in video counts towards the day's videos itself, so the count is 1 of 3: still
        // short, and the credit must be refused.
        Assert.Equal(1, state.current_count);
        Assert.Equal(21004, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = state.sign_id })).Errcode);
        Assert.Equal(0, (await p.UserAsync()).hongbao);
        // The refusal must leave no row behind, or the day would count as signed without having
        // been paid.
        Assert.Equal(0, (await t.Server.Store.TableCountsAsync())["sign_ins"]);
    }

    [Fact]
    public async Task ABrokenStreakStartsAgainAtTheFirstRow()
    {
        // With no videos needed, a day is open as soon as it begins, so only the streak decides
        // which row is offered.
        await using var t = await TestServer.StartAsync(s => s.SignIn.AdsNeeded = 0);
        using var p = await t.PlayerAsync("860000000000203");
        var rows = t.Server.Settings.SignIn.Rows;
        async Task SignAsync()
        {
            var (video, _) = await p.WatchVideoAsync("day_sign_hb");
            await p.OkAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = (await StateAsync(p)).sign_id });
        }

        await SignAsync();
        t.Clock.Advance(TimeSpan.FromDays(1));
        await SignAsync();
        t.Clock.Advance(TimeSpan.FromDays(1));
        // Two days running are signed, so the third offers the third row. This only reads the
        // state and leaves the day unsigned, which is what breaks the streak for the day after.
        Assert.Equal(rows[2].Id, (await StateAsync(p)).sign_id);
        t.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(rows[0].Id, (await StateAsync(p)).sign_id);
        Assert.Equal(rows[0].RewardUnits + rows[1].RewardUnits, (await p.UserAsync()).hongbao);
    }
}

/// <summary>The sign-in across midnight and under a clock that moves: one day, one payment, never a server error.</summary>
public sealed class SignInDayTests
{
    private static readonly ClientInfo Info = WireClient.Client;

    private static async Task<S_Sign_Sign> StateAsync(WireClient p) =>
        (await p.OkAsync("user/day/sign", new C_Sign(Info))).As<S_Sign>()!.sign!;

    /// <summary>The sign-in video registered and started now; its ad record is sent by <see cref="EndAsync"/>.</summary>
    private static async Task<(int Id, string Key)> StartSignInVideoAsync(WireClient p)
    {
        // The key ties the steps of one video together: it is returned with the id so that the
        // network's vouching and the ad record in EndAsync can name the same video after the clock
        // has moved.
        var key = await p.KeyAsync();
        // The phone asks before the video plays, as before every video.
        await p.OkAsync("cash/check", new C_Check(Info));
        var pre = (await p.OkAsync("cash/add/pre", new C_Pre(Info) { request_id = "req-" + Guid.NewGuid().ToString("N"), ecpm = 12 }))
            .As<S_Pre>()!;
        // The start time comes from the player's clock, so a test that sets the clock first
        // decides on which day the video began. The ad_code is built from the id, and EndAsync
        // builds the same one again.
        await p.OkAsync("cash/send/time", new C_Time(Info)
        {
            id = pre.id, show_stime = p.Clock.GetUtcNow().ToUnixTimeSeconds(), ecpm = 12, video_point = "day_sign_hb", ad_code = "code-" + pre.id,
        });
        return (pre.id, key);
    }

    private static async Task EndAsync(WireClient p, (int Id, string Key) video)
    {
        // The ad network vouches for the video when it ends.
        Assert.True(await p.VouchAsync(video.Key, 1007));
        await p.OkAsync("cash/add/ad", p.AddAd(video.Id, video.Key, "day_sign_hb"));
        await p.OkAsync("cash/update", new C_Update(Info) { id = video.Id, ad_code = "code-" + video.Id });
    }

    private static Task<WireReply> CreditAsync(WireClient p, int video, int signId) =>
        p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = signId });

    /// <summary>
    /// Two minutes before midnight between 7 and 8 March; the cases below count from this moment.
    /// </summary>
    private static readonly DateTimeOffset LateEvening = new(2026, 3, 7, 23, 58, 0, TimeSpan.Zero);

    [Theory]
    // Minutes after midnight at which the video ends; whether it still signs the evening's day.
    [InlineData(3, true)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    public async Task ASignInOpenedBeforeMidnightPaysThatDayOnceWhenItsVideoEndsWithinTheGrace(int endsAfter, bool pays)
    {
        // The server starts at 23:48 so that the one ordinary video needed is watched on the
        // evening's day, before the clock is set to 23:58.
        await using var t = await TestServer.StartAsync(s =>
        {
            s.SignIn.AdsNeeded = 1;
            s.SignIn.GraceSeconds = 15 * 60;
        }, clock: TestServer.NewClock(LateEvening.AddMinutes(-10)));
        using var p = await t.PlayerAsync("860000000000211");
        var rows = t.Server.Settings.SignIn.Rows;
        await p.WatchVideoAsync();
        t.Clock.SetLocalTime(LateEvening.DateTime);
        var open = await StateAsync(p);
        Assert.Equal((1, rows[0].Id), (open.sign_status, open.sign_id));

        var video = await StartSignInVideoAsync(p);
        // Two minutes reach midnight and endsAfter runs on from there: 15 ends the video at 00:15,
        // exactly at the 900 seconds of grace and still paid, while 16 ends it at 00:16, too late.
        t.Clock.SetLocalTime(LateEvening.DateTime.AddMinutes(2 + endsAfter));
        await EndAsync(p, video);
        var credit = await CreditAsync(p, video.Id, open.sign_id);

        if (pays)
        {
            Assert.Equal(0, credit.Errcode);
            Assert.Equal(rows[0].RewardUnits, credit.As<S_Reward>()!.user!.hongbao);
            // Asked again it pays nothing more.
            Assert.Equal(rows[0].RewardUnits, (await CreditAsync(p, video.Id, open.sign_id)).As<S_Reward>()!.user!.hongbao);
        }
        else
        {
            Assert.Equal((21008, "签到已过期，请重新打开签到"), (credit.Errcode, credit.Errmsg));
            Assert.Equal(0, (await p.UserAsync()).hongbao);
        }
        // The evening's day is the one signed; the new day opens as any day does, after its own videos.
        var list = (await p.OkAsync("user/day/sign", new C_Sign(Info))).As<S_Sign>()!.list!;
        // It is past midnight now, so the evening's day has moved to index 5, the place of
        // yesterday.
        Assert.Equal(pays ? 1 : 0, list[5].status);
        var newDay = await StateAsync(p);
        // One video is enough to open a day here, so a status of 0 shows that the sign-in video
        // which ended after midnight did not open the new day.
        Assert.Equal(0, newDay.sign_status);
        await p.WatchVideoAsync();
        var nextOpen = await StateAsync(p);
        // A paid evening carries the streak on to the second row; an expired one leaves no signed
        // day behind, so the new day starts at the first.
        Assert.Equal((1, pays ? rows[1].Id : rows[0].Id), (nextOpen.sign_status, nextOpen.sign_id));
        var (next, _) = await p.WatchVideoAsync("day_sign_hb");
        Assert.Equal(0, (await CreditAsync(p, next, nextOpen.sign_id)).Errcode);
        // The final balance is rows 0 and 1 together when the evening was paid, and row 0 alone
        // when it expired.
        Assert.Equal((pays ? rows[0].RewardUnits : 0) + (pays ? rows[1].RewardUnits : rows[0].RewardUnits), (await p.UserAsync()).hongbao);
    }

    public static TheoryData<string, int[]> ClockMoves => new()
    {
        // What the clock does after days 7 and 8 were signed, as days from the 7th at each step.
        { "back to the 7th", [0] },
        { "back to the 7th, then forward to the 8th", [0, 1] },
        { "back to the 6th", [-1] },
        { "forward to the 12th, then back to the 8th", [5, 1] },
    };

    [Theory]
    [MemberData(nameof(ClockMoves))]
    public async Task AClockMovedBackOrForwardFindsEachSignedDaySignedAndNeverPaysItTwice(string what, int[] moves)
    {
        var seventh = new DateTime(2026, 3, 7, 12, 0, 0);
        await using var t = await TestServer.StartAsync(s => s.SignIn.AdsNeeded = 0, clock: TestServer.NewClock(new DateTimeOffset(seventh, TimeSpan.Zero)));
        using var p = await t.PlayerAsync("860000000000212");
        var signed = new HashSet<DateTime>();
        long paid = 0;
        async Task SignAsync(DateTime day)
        {
            // The set of days signed so far is the model the server is held to: a day in it must
            // read 2 and refuse with 21005, any other must read 1 and pay. The day is added only
            // after both checks, so its first visit is judged as unsigned.
            var state = await StateAsync(p);
            Assert.True(state.sign_status == (signed.Contains(day) ? 2 : 1), $"{what}: {day:MM-dd} read status {state.sign_status}");
            var (video, _) = await p.WatchVideoAsync("day_sign_hb");
            var credit = await CreditAsync(p, video, state.sign_id);
            Assert.True(credit.Errcode == (signed.Contains(day) ? 21005 : 0), $"{what}: {day:MM-dd} answered {credit.Errcode} {credit.Errmsg}");
            if (credit.Errcode == 0) paid += credit.As<S_Reward>()!.reward is { } r ? long.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : 0;
            signed.Add(day);
        }

        await SignAsync(seventh.Date);
        t.Clock.SetLocalTime(seventh.AddDays(1));
        await SignAsync(seventh.Date.AddDays(1));
        foreach (var move in moves)
        {
            t.Clock.SetLocalTime(seventh.AddDays(move));
            await SignAsync(seventh.Date.AddDays(move));
        }

        Assert.Equal(paid, (await p.UserAsync()).hongbao);
        // The set ignores repeats, so its size is the number of distinct days. Moving to the 12th
        // and back to the 8th gives three rows: the 7th, 8th and 12th.
        Assert.Equal(signed.Count, (await t.Server.Store.TableCountsAsync())["sign_ins"]);
    }

    [Fact]
    public async Task AServerRestartedInAnotherTimeZoneSignsEachLocalDayOnceAndNeverAnswers50000()
    {
        // 20:00 UTC on the 7th is 04:00 on the 8th in UTC+8.
        var instant = new DateTimeOffset(2026, 3, 7, 20, 0, 0, TimeSpan.Zero);
        var folder = TestServer.NewFolder();
        await using var database = await TestDatabase.CreateAsync();
        var paid = 0L;
        string? imei = "860000000000213";
        // Runs one whole server lifetime in the given zone. The server is disposed when the call
        // returns, so the next call is a restart, and the shared folder, database and imei bring
        // back the same player with the same balance.
        async Task<int> SignAsync(TimeSpan zone)
        {
            await using var t = await TestServer.StartAsync(s => s.SignIn.AdsNeeded = 0, folder: folder, database: database,
                clock: new ManualClock(instant, zone));
            using var p = await t.PlayerAsync(imei);
            var state = await StateAsync(p);
            var (video, _) = await p.WatchVideoAsync("day_sign_hb");
            var credit = await CreditAsync(p, video, state.sign_id);
            if (credit.Errcode == 0) paid += long.Parse(credit.As<S_Reward>()!.reward!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(paid, (await p.UserAsync()).hongbao);
            return credit.Errcode;
        }

        // The instant never changes, only the zone: UTC signs the 7th and UTC+8 signs the 8th, so
        // both pay. The later calls land on those same two local days.
        Assert.Equal(0, await SignAsync(TimeSpan.Zero));
        Assert.Equal(0, await SignAsync(TimeSpan.FromHours(8)));
        // Back in UTC it is the 7th again, signed already: refused as signed, not failed.
        Assert.Equal(21005, await SignAsync(TimeSpan.Zero));
        Assert.Equal(21005, await SignAsync(TimeSpan.FromHours(8)));
    }
}
