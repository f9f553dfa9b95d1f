/*
 * Chooses the method that answers each request, and holds the handlers for logins, device reports
 * and logs. WirePipeline calls HandleAsync after its own checks, the path and the model's type
 * pick a handler from the table, and the handler validates, calls GameStore and returns a Reply.
 * The three logins end in LoggedIn, which issues a token and adds the player record that User
 * builds; the money handlers send the same record. The fields are set once in the constructor, so
 * nothing about a single request is kept here.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SlideMerge.Protocol;
using SlideMerge.Server.Security;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Game;

/// <summary>
/// What each endpoint does, given a request that passed the wire checks. A handler that refuses does so
/// before it changes anything; the changes themselves are single store calls.
/// </summary>
public sealed partial class GameHandlers
{
    private readonly ServerSettings settings;
    private readonly GameStore store;
    private readonly TokenService tokens;
    private readonly ServerClock clock;
    private readonly VoucherWaits vouchers;
    /// <summary>
    /// One object serves all permission replies, so it must not be changed after the constructor
    /// has read it.
    /// </summary>
    private readonly S_Permission_Data permission;
    /// <summary>
    /// The model type is part of the key because a path may take two bodies: "user/device" goes to
    /// DeviceRecord with C_DeviceInfo and to DeviceCheckReport with C_60001.
    /// </summary>
    private readonly Dictionary<(string Path, Type Model), Func<WireRequest, Task<Reply>>> handlers;

    /// <summary>Paths a client reaches before it has a token. "user/log" is among them: its reply is never read.</summary>
    public static readonly IReadOnlySet<string> Anonymous =
        new HashSet<string>(StringComparer.Ordinal) { "traffic/permission", "auth/guestlogin", "auth/wxlogin", "user/log" };

    public GameHandlers(ServerSettings settings, GameStore store, TokenService tokens, ServerClock clock, VoucherWaits vouchers)
    {
        this.vouchers = vouchers;
        this.settings = settings;
        this.store = store;
        this.tokens = tokens;
        this.clock = clock;
        // Converting the setting here makes a JSON null, which deserializes to null, stop the
        // server at start instead of failing at the first request.
        permission = ProtocolJson.Deserialize<S_Permission_Data>(settings.Permission.ToJsonString())
            ?? throw new InvalidDataException("Invalid server setting: permission must be an object");
        // Entries are set by indexer, so a pair written twice would silently keep the later
        // handler. Both "cash/give/reward" models end in Credit, and only C_Sign_In brings a
        // sign_id; C_Update and C_Division both end in Touch, told apart by the ShowingTouch
        // value.
        handlers = new()
        {
            [("traffic/permission", typeof(C_Permission))] = _ => Task.FromResult(Reply.Ok(permission)),
            [("auth/guestlogin", typeof(C_GuestLogin))] = GuestLogin,
            [("auth/wxlogin", typeof(C_GuestLogin))] = TokenLogin,
            [("auth/wxlogin", typeof(C_WxLogin))] = WechatLogin,
            [("user/device", typeof(C_DeviceInfo))] = DeviceRecord,
            [("user/device", typeof(C_60001))] = DeviceCheckReport,
            [("user/ping", typeof(C_60002))] = Ping,
            [("user/log", typeof(C_Log))] = Log,
            [("cash/pos/config", typeof(C_Config))] = AdConfig,
            [("traffic/domain", typeof(C_traffic_domain))] = _ => Task.FromResult(Reply.Ok(
                this.settings.Domains.Select(d => new S_60002_Item { code = d.Code, domain = d.Domain }).ToList())),
            [("cash/key", typeof(C_key))] = Keys,
            [("user/collect", typeof(C_user_collect))] = Collect,
            [("cash/check", typeof(C_Check))] = Check,
            [("cash/add/pre", typeof(C_Pre))] = Pre,
            [("cash/send/time", typeof(C_Time))] = StartPlay,
            [("cash/add/ad", typeof(C_AddAd))] = RecordVideo,
            [("cash/add/ad", typeof(C_AddAd_other))] = RecordOtherShow,
            [("cash/update/one", typeof(C_UpdateOne))] = Click,
            [("cash/update", typeof(C_Update))] = r => Touch(r, r.As<C_Update>().id, r.As<C_Update>().ad_code, ShowingTouch.Update),
            [("cash/give/division", typeof(C_Division))] =
                r => Touch(r, r.As<C_Division>().id, r.As<C_Division>().ad_code, ShowingTouch.Division),
            [("cash/give/reward", typeof(C_Reward))] = r => Credit(r, r.As<C_Reward>().id, null),
            [("cash/give/reward", typeof(C_Sign_In))] = r => Credit(r, r.As<C_Sign_In>().id, r.As<C_Sign_In>().sign_id),
            [("user/info", typeof(C_Cash))] = async r => Reply.Ok(new S_Cash { user = User(await r.LoggedInAsync()) }),
            [("pay/config", typeof(C_Cash))] = _ => Task.FromResult(Reply.Ok(new S_Cash_Config
            {
                all_hongbao_withdraw_money = this.settings.Pay.AllHongbaoWithdrawMoney,
                withdraw_interval = this.settings.Pay.WithdrawInterval,
                withdraw_need_ad = this.settings.Pay.WithdrawNeedAd,
            })),
            [("pay/money/list", typeof(C_MoneyList))] = MoneyList,
            [("user/balance", typeof(C_UserBalance))] = SettleBalance,
            [("pay/withdraw", typeof(C_Withdraw))] = Withdraw,
            [("pay/order/list", typeof(C_Order))] = Orders,
            [("user/day/sign", typeof(C_Sign))] = SignIn,
            [("traffic/mission", typeof(C_Mission))] = r => Task.FromResult(Reply.Ok(new S_Mission { list = Offers(r.Origin) })),
            [("traffic/mission/click", typeof(C_MissionClick))] = OfferClick,
            [("user/bind/qq", typeof(C_BindQQ))] = BindQq,
        };
        // This lets HandleAsync index the table without a test: an endpoint added to the catalogue
        // without a handler stops the start. The check runs one way only, so a handler for a pair
        // the catalogue lacks goes unnoticed.
        foreach (var endpoint in ApiCatalogue.Endpoints)
            if (!handlers.ContainsKey((endpoint.Path, endpoint.Request)))
                throw new InvalidOperationException($"no handler for {endpoint.Path} with {endpoint.Request.Name}");
    }

    /// <summary>
    /// The lookup uses the model's exact runtime type; an instance of a derived class would not
    /// find its base class's entry and would throw KeyNotFoundException.
    /// </summary>
    public Task<Reply> HandleAsync(WireRequest request) => handlers[(request.Path, request.Model.GetType())](request);

    // ---- logins ----

    private async Task<Reply> GuestLogin(WireRequest r)
    {
        var m = r.As<C_GuestLogin>();
        if (LoginProblem(m) is { } problem) return problem;
        string ident;
        // The ident names the device to the store: imei and mac together when either is present,
        // otherwise the oaid. The prefixes keep the two kinds apart, and the line break keeps "ab"
        // + "c" from hashing like "a" + "bc". The whole imei text is hashed, so "A,B" and "A" are
        // different devices here, although AccountOrigin gets "A" for both. Changing any of this
        // gives returning devices another ident.
        if (!string.IsNullOrEmpty(m.imei) || !string.IsNullOrEmpty(m.mac))
            ident = "d:" + Hash((m.imei ?? "") + "\n" + (m.mac ?? ""));
        else if (!string.IsNullOrEmpty(m.oaid))
            ident = "o:" + Hash(m.oaid);
        else
            return Codes.NoDeviceId;
        // The imei part of "imei" may list several (dual SIM); the first names the device.
        var outcome = await store.GuestLoginAsync(ident, m.channel ?? "", r.Json,
            new AccountOrigin(r.Remote, m.imei?.Split(',')[0].Trim(), m.oaid));
        if (!outcome.Ok) return outcome.Refusal!;
        var (player, created) = outcome.Value;
        return LoggedIn(player, created);
    }

    /// <summary>
    /// Serves "auth/wxlogin" when the body is a C_WxLogin; the same path with a C_GuestLogin goes
    /// to TokenLogin. The account is cut out of w_code by WechatAccount, with no call to an outside
    /// service.
    /// </summary>
    private async Task<Reply> WechatLogin(WireRequest r)
    {
        var m = r.As<C_WxLogin>();
        if (LoginProblem(m) is { } problem) return problem;
        var account = WechatAccount(m.w_code);
        if (account is null) return Codes.BadWechatCode;
        var (player, created) = await store.LoginAsync("wechat", account, m.channel ?? "", r.Json);
        return LoggedIn(player, created);
    }

    private async Task<Reply> TokenLogin(WireRequest r)
    {
        var m = r.As<C_GuestLogin>();
        if (LoginProblem(m) is { } problem) return problem;
        // The path is in Anonymous, so the pipeline lets a request without a valid token through
        // to here and this method has to refuse it itself. A null from the store below gets the
        // same refusal.
        if (r.PlayerId is not { } id) return Codes.NotLoggedIn;
        var player = await store.TokenLoginAsync(id, r.Json);
        return player is null ? Codes.NotLoggedIn : LoggedIn(player, false);
    }

    /// <summary>The WeChat account of a code the simulated host made: the prefix, then 1-64 of [A-Za-z0-9_-].</summary>
    public string? WechatAccount(string? code)
    {
        var prefix = settings.WechatCodePrefix;
        if (code is null || !code.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var account = code[prefix.Length..];
        // A code that is only the prefix leaves an empty account and is refused. This also bounds
        // the length of w_code, which LoginProblem does not look at.
        if (account.Length is < 1 or > 64) return null;
        foreach (var ch in account)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return null;
        return account;
    }

    /// <summary>
    /// Shared by the three logins, which call it before they touch the store. A null field passes,
    /// and so does one of exactly 1024 characters.
    /// </summary>
    private Refusal? LoginProblem(C_GuestLogin m)
    {
        foreach (var value in new[] { m.channel, m.mobile_model, m.mobile_brand, m.mobile_mft, m.mobile_sys_version, m.address,
                     m.country, m.province, m.city, m.district, m.street, m.adcode, m.town, m.lng, m.lat, m.lng_android,
                     m.lat_android, m.oaid, m.imei, m.mac, m.black_box })
            if (value is { Length: > 1024 }) return Codes.TooLong;
        return null;
    }

    /// <summary>
    /// Each login gets a newly issued token. The created flag goes on to User, where it decides
    /// new_account.
    /// </summary>
    private Reply LoggedIn(PlayerRow player, bool created) =>
        Reply.Ok(new S_LoginData { jwt = tokens.Issue(player.Id), user = User(player, created) });

    /// <summary>
    /// The result is 64 lowercase hex characters whatever the length of the text, so an ident has a
    /// fixed size and does not show the device's own numbers.
    /// </summary>
    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    // ---- device and reports ----

    private async Task<Reply> DeviceRecord(WireRequest r)
    {
        var m = r.As<C_DeviceInfo>();
        foreach (var value in new[] { m.usb, m.adb, m.root, m.moni, m.develop, m.location, m.app, m.vpn, m.agent, m.agent_address,
                     m.sim, m.storage, m.host, m.dns, m.barrier_free_service, m.black_box, m.api })
            if (value is not null && value.Length > settings.Limits.MaxDeviceChars) return Codes.TooLong;
        // The verdict is worked out once, then both stored and sent, so the player's record and
        // the game are given the same value.
        var watchAd = AdsAllowed(r.Json) ? 1 : 0;
        await store.DeviceReportAsync(r.LoggedInId, "device", r.Json, watchAd);
        return Reply.Ok(new S_DeviceInfo { tag = m.tag, watch_ad = watchAd });
    }

    /// <summary>The device-risk rule: any listed fact with the listed value switches ads off for the player.</summary>
    private bool AdsAllowed(string json)
    {
        // With no rule configured the body need not be parsed a second time.
        if (settings.Device.NoAdsWhen.Count == 0) return true;
        using var doc = JsonDocument.Parse(json);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (!settings.Device.NoAdsWhen.TryGetValue(member.Name, out var bad)) continue;
            // Strings and numbers are compared as text: "1" and 1 both match a configured "1", but
            // 1.0 keeps its raw form "1.0" and does not. Booleans, nulls, objects and arrays
            // become null, which equals no configured text.
            var text = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.Number => member.Value.GetRawText(),
                _ => null,
            };
            if (text == bad) return false;
        }
        return true;
    }

    private async Task<Reply> DeviceCheckReport(WireRequest r)
    {
        var m = r.As<C_60001>();
        if (m.location is { Length: > 4096 } || m.black_box is { Length: > 4096 } || m.api is { Length: > 256 }) return Codes.TooLong;
        // This report carries no ads verdict, so null is passed where DeviceRecord passes 0 or 1,
        // and the reply takes WatchAd from the player's row.
        await store.DeviceReportAsync(r.LoggedInId, "check", r.Json, null);
        return Reply.Ok(new S_DeviceInfo { tag = 1, watch_ad = (await r.LoggedInAsync()).WatchAd });
    }

    private async Task<Reply> Ping(WireRequest r)
    {
        var m = r.As<C_60002>();
        // A null ping passes the limit and is stored as an empty text.
        if (m.ping is { } p && p.Length > settings.Limits.MaxPingChars) return Codes.TooLong;
        await store.AddPingAsync(r.LoggedInId, m.ping ?? "", m.tag);
        return Reply.Done;
    }

    private async Task<Reply> Log(WireRequest r)
    {
        var m = r.As<C_Log>();
        if ((m.log?.Length ?? 0) > settings.Limits.MaxLogChars || (m.api?.Length ?? 0) > 256) return Codes.TooLong;
        // PlayerId instead of LoggedInId, because "user/log" is open to clients without a token
        // and the player may be null.
        await store.AddLogAsync(r.PlayerId, m.log ?? "", m.api ?? "");
        return Reply.Done;
    }

    private async Task<Reply> Collect(WireRequest r)
    {
        // A missing gm_oaid is treated as an empty one and still reaches the store.
        var oaid = r.As<C_user_collect>().gm_oaid ?? "";
        if (oaid.Length > 256) return Codes.TooLong;
        await store.CollectOaidAsync(r.LoggedInId, oaid);
        return Reply.Done;
    }

    // ---- player record ----

    public S_User User(PlayerRow p, bool? created = null)
    {
        var np = settings.NewPlayer;
        // Fields read from np come from the settings and are the same for all players; the rest
        // come from the row. An explicit created wins over the login count: TokenLogin passes
        // false, so new_account is 0 even at LoginCount 1, while a call without it gives 1 at that
        // count. The checked casts throw above 2,147,483,647, so a balance too large for the
        // protocol fails the request instead of wrapping to a wrong amount.
        return new S_User
        {
            id = checked((int)p.Id),
            gid = np.Gid,
            zid = np.Zid,
            pid = checked((int)p.Id),
            nickname = p.Nickname,
            headimg = p.Headimg,
            reg_time = clock.Format(p.RegTime),
            app = np.App,
            game_name = np.GameName,
            game_content = np.GameContent,
            channel = p.Channel,
            channel_name = np.ChannelName,
            channel_type = np.ChannelType,
            new_account = (created ?? p.LoginCount <= 1) ? 1 : 0,
            agent_id = np.AgentId,
            type_id = np.TypeId,
            hongbao = checked((int)p.Hongbao),
            accountstatus = 0,
            balance = checked((int)p.Balance),
        };
    }
}
