using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests;

public sealed class SignInTests
{
    private static readonly ClientInfo Info = WireClient.Client;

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
        Assert.Equal(21006, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = rows[1].Id })).Errcode);
        var paid = (await p.OkAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = open.sign_id })).As<S_Reward>()!;
        Assert.Equal(rows[0].RewardUnits, paid.user!.hongbao);
        Assert.Equal(0, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = open.sign_id })).Errcode);

        var signed = await StateAsync(p);
        Assert.Equal((2, rows[0].Id), (signed.sign_status, signed.sign_id));
        var (secondVideo, _) = await p.WatchVideoAsync("day_sign_hb");
        Assert.Equal(21005, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = secondVideo, sign_id = rows[0].Id })).Errcode);
        Assert.Equal(rows[0].RewardUnits, (await p.UserAsync()).hongbao);

        t.Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await StateAsync(p);
        Assert.Equal((0, 0, rows[1].Id), (tomorrow.current_count, tomorrow.sign_status, tomorrow.sign_id));
        var list = (await p.OkAsync("user/day/sign", new C_Sign(Info))).As<S_Sign>()!.list!;
        Assert.Equal(7, list.Count);
        Assert.Equal([0, 0, 0, 0, 0, 1, 0], list.Select(d => d.status));
    }

    [Fact]
    public async Task ASignInCreditBeforeTheVideosAreWatchedIsRefused()
    {
        await using var t = await TestServer.StartAsync(s => s.SignIn.AdsNeeded = 3);
        using var p = await t.PlayerAsync("860000000000202");
        var (video, _) = await p.WatchVideoAsync("day_sign_hb");
        var state = await StateAsync(p);
        Assert.Equal(1, state.current_count);
        Assert.Equal(21004, (await p.PostAsync("cash/give/reward", new C_Sign_In(Info) { id = video, sign_id = state.sign_id })).Errcode);
        Assert.Equal(0, (await p.UserAsync()).hongbao);
        Assert.Equal(0, t.Server.Store.TableCounts()["sign_ins"]);
    }

    [Fact]
    public async Task ABrokenStreakStartsAgainAtTheFirstRow()
    {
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
        Assert.Equal(rows[2].Id, (await StateAsync(p)).sign_id);
        t.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(rows[0].Id, (await StateAsync(p)).sign_id);
        Assert.Equal(rows[0].RewardUnits + rows[1].RewardUnits, (await p.UserAsync()).hongbao);
    }
}
