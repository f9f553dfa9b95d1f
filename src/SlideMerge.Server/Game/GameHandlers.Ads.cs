using SlideMerge.Protocol;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Game;

public sealed partial class GameHandlers
{
    /// <summary>The ad kinds the game knows; each gets an ad_data entry, or the game would never show it.</summary>
    private static readonly int[] AdKinds = [100, 101, 102, 103, 104];

    private async Task<Reply> AdConfig(WireRequest r)
    {
        var ads = settings.Ads;
        var counts = await store.AdCountsTodayAsync(r.LoggedInId);
        var data = new S_Config_data
        {
            ad_param = new S_Config_Ad_Param
            {
                app_key = ads.AdParam.AppKey, app_id = ads.AdParam.AppId, app_name = ads.AdParam.AppName,
                ad_channel = ads.AdParam.AdChannel,
            },
            ad_pos = ads.AdPos.Select(p => new S_Config_adPos_data
            {
                id = p.Id, gid = p.Gid, ad_channel = p.AdChannel, ad_type = p.AdType, ad_pos = p.AdPos,
            }).ToList(),
            ad_data = AdKinds.ToDictionary(k => k, k => counts.TryGetValue(k, out var c)
                ? new S_Config_ad_data_data { count = c.Count, time = c.Last }
                : new S_Config_ad_data_data()),
        };
        return Reply.Ok(data);
    }

    private async Task<Reply> Keys(WireRequest r)
    {
        var num = r.As<C_key>().num;
        if (num < 1) return Codes.BadValue.WithMessage("num 必须大于 0");
        return Reply.Ok(await store.IssueKeysAsync(r.LoggedInId, Math.Min(num, settings.Ads.MaxKeysPerRequest)));
    }

    /// <summary>
    /// Whether this player may watch now. A player at the day's cap is told so: with a bare watch_ad 0 the game has
    /// nothing to show but a wait panel that flashes and plays nothing. So is a player paid the minute's number of
    /// videos. A check that lets the video play is the start the ad record is measured from. What it decides on is
    /// one read.
    /// </summary>
    private async Task<Reply> Check(WireRequest r)
    {
        var playerId = r.LoggedInId;
        var cap = settings.Ads.DailyVideoCap;
        var rate = settings.Rules.VideoRecord;
        var perMinute = rate.Enabled ? rate.PaidPerMinute : 0;
        // The store notes the check when the state lets the video play, by the same three tests as below.
        if (await store.CheckAsync(playerId, cap, perMinute, note: rate.Enabled) is not { WatchAd: 1 } state)
            return Reply.Ok(new S_Check { watch_ad = 0 });
        if (cap > 0 && state.StartedToday >= cap) return Codes.VideoCapReached;
        if (perMinute > 0 && state.PaidLastMinute >= perMinute) return Codes.VideosTooFast;
        return Reply.Ok(new S_Check { watch_ad = 1 });
    }

    private async Task<Reply> Pre(WireRequest r)
    {
        var m = r.As<C_Pre>();
        if (m.request_id is { Length: > 256 } || m.source_id is { Length: > 256 }) return Codes.TooLong;
        var outcome = await store.PreRegisterAsync(r.LoggedInId, m.request_id, m.ecpm, settings.Ads.DailyVideoCap);
        if (!outcome.Ok) return outcome.Refusal!;
        return Reply.Ok(new S_Pre { id = checked((int)outcome.Value!.Id) });
    }

    private async Task<Reply> StartPlay(WireRequest r)
    {
        var m = r.As<C_Time>();
        if (m.video_point is { Length: > 64 } || m.ad_code is { Length: > 256 }) return Codes.TooLong;
        var playerId = r.LoggedInId;
        var outcome = await store.StartPlayAsync(playerId, m.id, m.show_stime, m.ecpm, m.video_point, m.ad_code);
        if (!outcome.Ok) return outcome.Refusal!;
        return Reply.Ok(new S_Time { reward = outcome.Value!.Reward, point = 0, key = "" });
    }

    /// <summary>
    /// The returned text is only a marker: callers test it for null and answer TooLong. Null texts
    /// and texts of exactly 1024 characters pass.
    /// </summary>
    private string? RecordTooLong(params string?[] texts) =>
        texts.Any(t => t is { Length: > 1024 }) ? "too long" : null;

    private async Task<Reply> RecordVideo(WireRequest r)
    {
        var m = r.As<C_AddAd>();
        if (RecordTooLong(m.platform_name, m.video_point, m.security_key, m.show_id, m.ad_channel, m.ad_code) is not null)
            return Codes.TooLong;
        var outcome = await store.RecordVideoAsync(r.LoggedInId, m.id, m.security_key, m.ad_code, r.Json,
            new VideoRecordFacts(m.reward_status, m.complete_status));
        if (!outcome.Ok) return outcome.Refusal!;
        var (row, mayWatch) = outcome.Value!;
        return Reply.Ok(new S_AddAd
        {
            id = checked((int)row.Id), ad_code = row.AdCode ?? "", type_code = 100, watch_ad = mayWatch ? 1 : 0,
        });
    }

    /// <summary>
    /// The ad kind a show is counted under. The game reports a banner with the native ad's type code (102)
    /// and an interstitial with the splash's (101); the ad code tells them apart, since the host files each
    /// show under the placement it was loaded for: the code starts with that placement's id. A code of no
    /// configured placement of the family keeps the reported code's kind.
    /// </summary>
    public int ShowKind(int typeCode, string? adCode)
    {
        if (typeCode is AdKindBanner or AdKindInterstitial) return typeCode;
        int[] family = typeCode == AdKindNative ? [AdKindNative, AdKindBanner] : [AdKindSplash, AdKindInterstitial];
        if (!string.IsNullOrEmpty(adCode))
        {
            foreach (var row in settings.Ads.AdPos)
            {
                if (!family.Contains(row.AdType) || row.AdPos.Length == 0) continue;
                if (adCode == row.AdPos || adCode.StartsWith(row.AdPos + "_", StringComparison.Ordinal)) return row.AdType;
            }
        }
        return typeCode;
    }

    private const int AdKindSplash = 101, AdKindNative = 102, AdKindBanner = 103, AdKindInterstitial = 104;

    private async Task<Reply> RecordOtherShow(WireRequest r)
    {
        var m = r.As<C_AddAd_other>();
        if (RecordTooLong(m.platform_name, m.security_key, m.ad_channel, m.ad_code) is not null) return Codes.TooLong;
        if (m.type_code is < 101 or > 104) return Codes.BadValue.WithMessage("type_code 不正确");
        var kind = ShowKind(m.type_code, m.ad_code);
        var outcome = await store.RecordOtherShowAsync(r.LoggedInId, kind, m.security_key, m.ad_code, m.show_stime, m.ecpm, r.Json);
        if (!outcome.Ok) return outcome.Refusal!;
        var row = outcome.Value!;
        return Reply.Ok(new S_AddAd
        {
            id = checked((int)row.Id), ad_code = row.AdCode ?? "", type_code = row.TypeCode, watch_ad = (await r.LoggedInAsync()).WatchAd,
        });
    }

    private async Task<Reply> Touch(WireRequest r, int id, string? adCode, ShowingTouch touch, int clicks = 0)
    {
        if (adCode is { Length: > 1024 }) return Codes.TooLong;
        var outcome = await store.TouchShowingAsync(r.LoggedInId, id, adCode, touch, clicks);
        return outcome.Ok ? Reply.Done : outcome.Refusal!;
    }

    private Task<Reply> Click(WireRequest r)
    {
        var m = r.As<C_UpdateOne>();
        // Both ends are allowed: 0 and 100 pass, -1 and 101 are refused before the store is
        // reached.
        if (m.click_count is < 0 or > 100) return Task.FromResult<Reply>(Codes.BadValue.WithMessage("click_count 不正确"));
        return Touch(r, m.id, m.ad_code, ShowingTouch.Click, m.click_count);
    }

    private async Task<Reply> Credit(WireRequest r, int showingId, int? signId)
    {
        var playerId = r.LoggedInId;
        var vouching = settings.Rules.AdVouching;
        var mayWait = vouching.WaitMs > 0;
        // A money request keeps its reply in the credit's own transaction; a refusal for want of the network's
        // callback is not kept while the callback may still come.
        string? Kept(Outcome<CreditResult> o, bool last) =>
            r.Render is { } render && (last || o.Refusal != Codes.NotVouched) ? render(CreditReply(o)) : null;
        var (outcome, earlier) = await store.CreditShowingAsync(playerId, showingId, signId, r.Replay, o => Kept(o, !mayWait));
        // The network's callback may still be on its way: give it a moment, outside any transaction, then ask once more.
        if (earlier is null && outcome.Refusal == Codes.NotVouched && mayWait && await store.UnpaidRecordedVideoAsync(playerId, showingId) is { } key)
        {
            await vouchers.WaitAsync(playerId, key, TimeSpan.FromMilliseconds(vouching.WaitMs), CancellationToken.None);
            (outcome, earlier) = await store.CreditShowingAsync(playerId, showingId, signId, r.Replay, o => Kept(o, true));
        }
        else if (earlier is null && outcome.Refusal == Codes.NotVouched && mayWait && r.Replay is not null)
        {
            // Nothing to wait for: the refusal is final and kept as any other.
            (outcome, earlier) = await store.CreditShowingAsync(playerId, showingId, signId, r.Replay, o => Kept(o, true));
        }
        r.EarlierReply = earlier;
        return CreditReply(outcome);
    }

    private Reply CreditReply(Outcome<CreditResult> outcome)
    {
        if (!outcome.Ok) return outcome.Refusal!;
        var result = outcome.Value!;
        return Reply.Ok(new S_Reward
        {
            reward = result.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            pop_jinyuanbao = 0,
            pop_withdrawal = result.PopWithdrawal ? 1 : 0,
            user = User(result.Player),
        });
    }

    private async Task<Reply> SignIn(WireRequest r)
    {
        var state = await store.SignInAsync(r.LoggedInId);
        var signed = state.SignedDays.ToHashSet(StringComparer.Ordinal);
        var list = new List<S_Sign_List>();
        for (var back = 6; back >= 0; back--)
        {
            var day = clock.DaysAgo(back);
            var midnight = new DateTimeOffset(clock.LocalNow.Date.AddDays(-back), clock.LocalNow.Offset).ToUnixTimeSeconds();
            list.Add(new S_Sign_List { day = day, time = midnight, status = signed.Contains(day) ? 1 : 0 });
        }
        return Reply.Ok(new S_Sign
        {
            sign = new S_Sign_Sign
            {
                current_count = state.CurrentCount,
                total_count = state.TotalCount,
                sign_status = state.Status,
                sign_msg = settings.SignIn.Message,
                sign_id = state.SignId,
                timestamp = clock.UnixSeconds,
            },
            list = list,
        });
    }
}
