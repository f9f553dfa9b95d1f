using System.Globalization;
using SlideMerge.HostSim;
using SlideMerge.Protocol;

namespace SlideMerge.Lab;

/// <summary>
/// A client that speaks the wire itself, as a cheat's script does: the protocol's envelope, its own token, the
/// lab's clock for its time stamps, and the ad network only where the cheat has a real video behind it.
/// </summary>
public sealed class LabWire : IDisposable
{
    public static readonly ClientInfo Client = new("desktop", "1.0.01");

    private readonly HttpClient http;
    private readonly WireEnvelope envelope;
    private readonly LabClock clock;
    private readonly SimAdNetwork network;

    public LabWire(string baseUrl, ProtocolSettings keys, LabClock clock, SimAdNetwork network)
    {
        http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
        envelope = new WireEnvelope(keys);
        this.clock = clock;
        this.network = network;
    }

    public string? Token { get; set; }
    public long PlayerId { get; private set; }

    public async Task<WireReply> PostAsync(string path, BaseModel model) =>
        await PostFormAsync(path, WireEnvelope.Form(Client, envelope.Param(model, path, clock.GetLocalNow()))).ConfigureAwait(false);

    /// <summary>Sends a form as it stands (a replayed one keeps its old stamp and signature).</summary>
    public async Task<WireReply> PostFormAsync(string path, Dictionary<string, string> form)
    {
        using var request = WireEnvelope.Request(path, form, Token);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        return envelope.Open(await response.Content.ReadAsStringAsync().ConfigureAwait(false), clock.GetLocalNow().Hour);
    }

    public Dictionary<string, string> Form(string path, BaseModel model) =>
        WireEnvelope.Form(Client, envelope.Param(model, path, clock.GetLocalNow()));

    /// <summary>A guest login for <paramref name="imei"/>; the reply's errcode (0 when logged in).</summary>
    public async Task<int> GuestLoginAsync(string imei)
    {
        var reply = await PostAsync("auth/guestlogin", new C_GuestLogin
        {
            channel = "desktop", mobile_model = "Desktop", mobile_brand = "SlideMerge", mobile_mft = "SlideMerge", mobile_sys_version = "14",
            address = "上海市浦东新区世纪大道100号", country = "中国", province = "上海市", city = "上海市", district = "浦东新区",
            street = "世纪大道", adcode = "310115", town = "陆家嘴街道", lng = "121.5", lat = "31.2", lng_android = "121.5", lat_android = "31.2",
            oaid = "", imei = imei, mac = "02:00:00:00:00:01", black_box = "123456",
        }).ConfigureAwait(false);
        if (reply.Errcode != 0) return reply.Errcode;
        var login = reply.As<S_LoginData>()!;
        Token = login.jwt;
        PlayerId = login.user!.id;
        return 0;
    }

    public async Task<string?> KeyAsync() =>
        (await PostAsync("cash/key", new C_key(Client) { num = 1 }).ConfigureAwait(false)).As<List<string>>()?.FirstOrDefault();

    public Task<WireReply> CheckAsync() => PostAsync("cash/check", new C_Check(Client));

    public Task<bool> VouchAsync(string key, int point) =>
        network.SendAsync(network.CallbackFor(key, PlayerId.ToString(CultureInfo.InvariantCulture), point.ToString(CultureInfo.InvariantCulture),
            clock.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>
    /// The uploads of one video up to its record: pre-registration, start of play, the record as <paramref name="change"/>
    /// leaves it, the update. Gives the showing id (0 when refused before) and the first refusal's code (0: none).
    /// </summary>
    public async Task<(int Id, int Code)> UploadAsync(string key, string videoPoint, Action<C_AddAd>? change = null)
    {
        var pre = await PostAsync("cash/add/pre", new C_Pre(Client) { request_id = "req-" + Guid.NewGuid().ToString("N"), ecpm = 12 }).ConfigureAwait(false);
        if (pre.Errcode != 0) return (0, pre.Errcode);
        var id = pre.As<S_Pre>()!.id;
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var time = await PostAsync("cash/send/time", new C_Time(Client)
        {
            id = id, show_stime = now, ecpm = 12, video_point = videoPoint, ad_code = "code-" + id,
        }).ConfigureAwait(false);
        if (time.Errcode != 0) return (id, time.Errcode);
        var record = new C_AddAd(Client)
        {
            id = id, req_ad_type = 1, is_jump = 0, platform_name = "sim", video_point = videoPoint, ecpm = 12, video_time = 15,
            security_key = key, show_id = "show-" + id, show_etime = now, ad_channel = "desktop", reward_status = 1, complete_status = 1,
            request_count = 1, is_pull_keyboard = 0, ad_code = "code-" + id, type_code = 100, show_stime = now, click_count = 0,
        };
        change?.Invoke(record);
        var add = await PostAsync("cash/add/ad", record).ConfigureAwait(false);
        if (add.Errcode != 0) return (id, add.Errcode);
        var added = add.As<S_AddAd>()!;
        var update = await PostAsync("cash/update", new C_Update(Client) { id = added.id, ad_code = added.ad_code }).ConfigureAwait(false);
        return (id, update.Errcode);
    }

    public async Task<int> CreditAsync(int showing) =>
        (await PostAsync("cash/give/reward", new C_Reward(Client) { id = showing }).ConfigureAwait(false)).Errcode;

    public void Dispose() => http.Dispose();
}

/// <summary>What one kind of cheat tried and got: its attempts, the codes it was refused with, the units it was credited.</summary>
public sealed class CheatTally(string kind, string rule, int code)
{
    public string Kind { get; } = kind;

    /// <summary>The rule meant to stop this cheat, and its code.</summary>
    public string Rule { get; } = rule;
    public int Code { get; set; } = code;

    public int Attempts { get; set; }

    /// <summary>Attempts the rules let through by design before the rule meant for the cheat stops it (the tree's stamina for wheel videos).</summary>
    public int Allowed { get; set; }
    public Dictionary<int, int> Refused { get; } = new();
    public List<long> Players { get; } = new();

    public void Note(int errcode)
    {
        Attempts++;
        if (errcode != 0) Refused[errcode] = Refused.GetValueOrDefault(errcode) + 1;
    }

    /// <summary>Every attempt was refused, and by the code of the rule meant for it.</summary>
    /// <summary>Replayed requests answered otherwise than their first sending.</summary>
    public int ReplaysThrough { get; set; }

    public bool StoppedByItsRule => Attempts > Allowed && ReplaysThrough == 0 && (Code == 0 ? Refused.Count == 0 : Refused.GetValueOrDefault(Code) == Attempts - Allowed);
}

/// <summary>
/// The cheats beside the players, each a wire script: videos closed in milliseconds, records that say not watched,
/// doubles without a first reward, spins without a supplement video, many guest devices on one QQ number, a
/// withdrawal replayed as it was sent and re-stamped, a burst of new guests from one address. They play in the
/// quiet hour at the end of each simulated day, the lab's clock moved by them as their scripts need.
/// </summary>
public sealed class Cheats(string baseUrl, ProtocolSettings keys, LabClock clock, SimAdNetwork network, int perKind, int seed,
    SlideMerge.Server.Settings.ServerSettings settings, Func<long, long, Task> fund)
{
    public static readonly string[] Kinds = ["fast-close", "not-watched", "double-first", "spin-free", "qq-farm", "replay", "burst"];

    public Dictionary<string, CheatTally> Tallies { get; } = new(StringComparer.Ordinal)
    {
        ["fast-close"] = new("fast-close", "video_seconds", 22004),
        ["not-watched"] = new("not-watched", "video_complete", 22003),
        ["double-first"] = new("double-first", "combo", 22006),
        ["spin-free"] = new("spin-free", "wheel", 22008),
        ["qq-farm"] = new("qq-farm", "qq_players", 32002),
        ["replay"] = new("replay", "entry_limit", 30003),
        ["burst"] = new("burst", "address_accounts", 10004),
    };

    private readonly Dictionary<string, List<LabWire>> accounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> started = new(StringComparer.Ordinal);
    private int devices;

    private string NextImei() => string.Create(CultureInfo.InvariantCulture, $"87{seed % 100:D2}{Interlocked.Increment(ref devices):D11}");

    /// <summary>The players of each kind's accounts, for the report to tell them from the honest ones.</summary>
    public IEnumerable<(long Player, string Kind)> Players =>
        accounts.SelectMany(a => a.Value.Where(w => w.PlayerId != 0).Select(w => (w.PlayerId, a.Key)));

    private async Task<List<LabWire>> AccountsAsync(string kind)
    {
        if (accounts.TryGetValue(kind, out var list)) return list;
        list = new List<LabWire>();
        for (var i = 0; i < perKind; i++)
        {
            var wire = new LabWire(baseUrl, keys, clock, network);
            if (await wire.GuestLoginAsync(NextImei()).ConfigureAwait(false) == 0) list.Add(wire);
            else wire.Dispose();
        }
        accounts[kind] = list;
        return list;
    }

    /// <summary>One round of every cheat; bounded by the number of accounts and a few tries each.</summary>
    public async Task PlayAsync()
    {
        await FastCloseAsync().ConfigureAwait(false);
        await NotWatchedAsync().ConfigureAwait(false);
        await DoubleFirstAsync().ConfigureAwait(false);
        await SpinFreeAsync().ConfigureAwait(false);
        await QqFarmAsync().ConfigureAwait(false);
        await ReplayAsync().ConfigureAwait(false);
        await BurstAsync().ConfigureAwait(false);
    }

    private const int Tries = 3;

    // The video is closed the moment it opened: the network saw it shown, the record follows the check at once.
    private async Task FastCloseAsync()
    {
        var tally = Tallies["fast-close"];
        foreach (var w in await AccountsAsync(tally.Kind).ConfigureAwait(false))
        {
            Note(tally, w);
            for (var i = 0; i < Tries; i++)
            {
                if (await w.KeyAsync().ConfigureAwait(false) is not { } key) break;
                await w.CheckAsync().ConfigureAwait(false);
                await w.VouchAsync(key, 1001).ConfigureAwait(false);
                var (id, code) = await w.UploadAsync(key, "qipao", r => r.video_time = 0).ConfigureAwait(false);
                tally.Note(code != 0 ? code : await w.CreditAsync(id).ConfigureAwait(false));
                clock.Advance(TimeSpan.FromSeconds(10));
            }
        }
    }

    // A video played its time, and the record says it was not watched to its end, yet asks for the envelope.
    private async Task NotWatchedAsync()
    {
        var tally = Tallies["not-watched"];
        foreach (var w in await AccountsAsync(tally.Kind).ConfigureAwait(false))
        {
            Note(tally, w);
            for (var i = 0; i < Tries; i++)
            {
                if (await w.KeyAsync().ConfigureAwait(false) is not { } key) break;
                await w.CheckAsync().ConfigureAwait(false);
                clock.Advance(TimeSpan.FromSeconds(8));
                await w.VouchAsync(key, 1001).ConfigureAwait(false);
                var (id, code) = await w.UploadAsync(key, "qipao", r => (r.complete_status, r.reward_status) = (0, 0)).ConfigureAwait(false);
                tally.Note(code != 0 ? code : await w.CreditAsync(id).ConfigureAwait(false));
                clock.Advance(TimeSpan.FromSeconds(10));
            }
        }
    }

    /// <summary>A video watched as the game watches it, for <paramref name="point"/>; the showing id and its refusal (0: none).</summary>
    private async Task<(int Id, int Code)> WatchAsync(LabWire w, string videoPoint, int point)
    {
        if (await w.KeyAsync().ConfigureAwait(false) is not { } key) return (0, -1);
        var check = await w.CheckAsync().ConfigureAwait(false);
        if (check.Errcode != 0) return (0, check.Errcode);
        clock.Advance(TimeSpan.FromSeconds(8));
        await w.VouchAsync(key, point).ConfigureAwait(false);
        var result = await w.UploadAsync(key, videoPoint).ConfigureAwait(false);
        clock.Advance(TimeSpan.FromSeconds(10));
        return result;
    }

    // The double's video, watched, with no first envelope taken before it.
    private async Task DoubleFirstAsync()
    {
        var tally = Tallies["double-first"];
        foreach (var w in await AccountsAsync(tally.Kind).ConfigureAwait(false))
        {
            Note(tally, w);
            for (var i = 0; i < Tries; i++)
            {
                var (id, code) = await WatchAsync(w, "lianjihongbao", 11001).ConfigureAwait(false);
                tally.Note(code != 0 ? code : await w.CreditAsync(id).ConfigureAwait(false));
            }
        }
    }

    // Wheel spins with no supplement video before them. The tree's water button shows its video under the wheel's
    // point and pays from a stamina each player starts with: that many go through, by design, once per account.
    private async Task SpinFreeAsync()
    {
        var tally = Tallies["spin-free"];
        var wheel = settings.Rules.Wheel;
        var stamina = wheel.Enabled ? wheel.TreeStamina : 0;
        var fresh = !started.Contains(tally.Kind);
        started.Add(tally.Kind);
        foreach (var w in await AccountsAsync(tally.Kind).ConfigureAwait(false))
        {
            Note(tally, w);
            if (fresh) tally.Allowed += stamina;
            for (var i = 0; i < Tries + (fresh ? stamina : 0); i++)
            {
                var (id, code) = await WatchAsync(w, "xingyun", 1005).ConfigureAwait(false);
                tally.Note(code != 0 ? code : await w.CreditAsync(id).ConfigureAwait(false));
            }
        }
    }

    // Guest accounts on devices of their own, all bound to one QQ number; the ones past the rule's number are refused.
    private async Task QqFarmAsync()
    {
        var tally = Tallies["qq-farm"];
        var qq = string.Create(CultureInfo.InvariantCulture, $"5{seed % 1000:D3}{tally.Attempts:D5}");
        var farm = await AccountsAsync(tally.Kind).ConfigureAwait(false);
        // The first three bind as anyone may; the farm is what comes after them.
        var allowed = 3;
        for (var i = 0; i < farm.Count + allowed; i++)
        {
            using var w = new LabWire(baseUrl, keys, clock, network);
            if (await w.GuestLoginAsync(NextImei()).ConfigureAwait(false) != 0) continue;
            var code = (await w.PostAsync("user/bind/qq", new C_BindQQ(LabWire.Client) { qq_list = qq }).ConfigureAwait(false)).Errcode;
            tally.Players.Add(w.PlayerId);
            if (i >= allowed) tally.Note(code);
        }
    }

    // A withdrawal the cheat may make (the lab funds its account with exactly the smallest amount, bound to a QQ
    // number, the withdrawal's video watched), sent again as it was (the same stamp and signature) and re-stamped.
    // The replays get the first reply and change nothing; the re-stamped ones are new withdrawals of an amount that is
    // paid once, and are refused as used up.
    private async Task ReplayAsync()
    {
        var tally = Tallies["replay"];
        foreach (var w in await AccountsAsync(tally.Kind).ConfigureAwait(false))
        {
            Note(tally, w);
            await fund(w.PlayerId, 3000).ConfigureAwait(false);
            await w.PostAsync("user/bind/qq", new C_BindQQ(LabWire.Client) { qq_list = string.Create(CultureInfo.InvariantCulture, $"6{w.PlayerId:D8}") }).ConfigureAwait(false);
            await WatchAsync(w, "qianbaotixian", 1009).ConfigureAwait(false);
            var withdraw = new C_Withdraw(LabWire.Client) { money = "0.3", pay_type = "2", tx_type = "1", pos = 1 };
            var form = w.Form("pay/withdraw", withdraw);
            var first = (await w.PostFormAsync("pay/withdraw", form).ConfigureAwait(false)).Errcode;
            for (var i = 0; i < Tries; i++)
            {
                var again = (await w.PostFormAsync("pay/withdraw", form).ConfigureAwait(false)).Errcode;
                // A replay answered otherwise than the first time is one that got through.
                if (again != first) tally.ReplaysThrough++;
                clock.Advance(TimeSpan.FromSeconds(1));
                tally.Note((await w.PostAsync("pay/withdraw", withdraw).ConfigureAwait(false)).Errcode);
            }
        }
    }

    // New guests from one address, each on a device of its own, faster than the rule lets accounts be made.
    private async Task BurstAsync()
    {
        var tally = Tallies["burst"];
        const int burst = 80;
        for (var i = 0; i < burst; i++)
        {
            using var w = new LabWire(baseUrl, keys, clock, network);
            var code = await w.GuestLoginAsync(NextImei()).ConfigureAwait(false);
            if (code == 0)
            {
                tally.Players.Add(w.PlayerId);
                continue;
            }
            tally.Note(code);
        }
    }

    private static void Note(CheatTally tally, LabWire w)
    {
        if (!tally.Players.Contains(w.PlayerId)) tally.Players.Add(w.PlayerId);
    }
}
