using System.Globalization;
using System.Net;
using SlideMerge.Engine.Runtime;
using SlideMerge.HostSim;
using SlideMerge.Protocol;
using Xunit;

namespace SlideMerge.TestKit.Server;

/// <summary>
/// Talks to the server the way the game does, through the protocol's one wire envelope: the model signs and
/// encrypts itself, the form carries "a", "c", "v" and "param", the token rides in "jwt", and the reply's
/// param is decrypted.
/// </summary>
public sealed class WireClient : IDisposable
{
    private readonly HttpClient http;

    /// <param name="handler">How to connect (a test that plays players on their own loopback addresses binds each
    /// one's); null: the default.</param>
    public WireClient(string baseUrl, ProtocolSettings keys, TimeProvider clock, SimAdNetwork? network = null, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = new Uri(baseUrl);
        http.Timeout = TimeSpan.FromSeconds(60);
        Envelope = new WireEnvelope(keys);
        Clock = clock;
        Network = network;
    }

    /// <summary>The ad network that vouches for this client's videos, as the SDK's network would; null: none does.</summary>
    public SimAdNetwork? Network { get; }

    /// <summary>How long a video plays in <see cref="WatchVideoAsync"/> (on a manual clock the clock is moved on by it).</summary>
    public TimeSpan VideoLength { get; set; } = TimeSpan.FromSeconds(7);

    public WireEnvelope Envelope { get; }
    public ProtocolSettings Keys => Envelope.Keys;
    public TimeProvider Clock { get; }
    public string? Token { get; set; }
    public long PlayerId { get; set; }
    public static readonly ClientInfo Client = new("desktop", "1.0.01");

    /// <summary>The HTTP status of the last reply.</summary>
    public HttpStatusCode LastStatus { get; private set; }

    /// <summary>The "param" text the game would send for this model now (or at <paramref name="at"/>).</summary>
    public string Param(BaseModel model, string path, DateTimeOffset? at = null) => Envelope.Param(model, path, at ?? Clock.GetLocalNow());

    public string Encrypt(string plain, DateTimeOffset? at = null) => Envelope.Cipher.Encrypt(plain, Keys, (at ?? Clock.GetLocalNow()).Hour);

    /// <summary>The form of a request with this param text, as the game sends it.</summary>
    public static Dictionary<string, string> Form(string param) => WireEnvelope.Form(Client, param);

    public Task<WireReply> PostAsync(string path, BaseModel model, DateTimeOffset? at = null) =>
        PostFormAsync(path, Form(Param(model, path, at)));

    /// <summary>Sends the given form parts as they are (a part left out is not sent).</summary>
    public async Task<WireReply> PostFormAsync(string path, Dictionary<string, string> parts, string? token = null)
    {
        using var response = await PostRawAsync(path, parts, token);
        return await DecodeAsync(response);
    }

    public async Task<HttpResponseMessage> PostRawAsync(string path, Dictionary<string, string> parts, string? token = null)
    {
        using var request = WireEnvelope.Request(path, parts, token ?? Token);
        return await http.SendAsync(request);
    }

    public async Task<WireReply> DecodeAsync(HttpResponseMessage response)
    {
        LastStatus = response.StatusCode;
        return Envelope.Open(await response.Content.ReadAsStringAsync(), Clock.GetLocalNow().Hour);
    }

    /// <summary>Posts and insists on errcode 0.</summary>
    public async Task<WireReply> OkAsync(string path, BaseModel model)
    {
        var reply = await PostAsync(path, model);
        Assert.True(reply.Errcode == 0, $"{path} answered {reply.Errcode} {reply.Errmsg}");
        return reply;
    }

    public async Task<S_LoginData> GuestLoginAsync(string imei)
    {
        var reply = await OkAsync("auth/guestlogin", Guest(imei));
        var login = reply.As<S_LoginData>()!;
        Token = login.jwt;
        PlayerId = login.user!.id;
        return login;
    }

    public async Task<S_LoginData> WechatLoginAsync(string code)
    {
        var model = new C_WxLogin { channel = "desktop", imei = "860000000000001", mac = "02:00:00:00:00:01", w_code = code };
        var login = (await OkAsync("auth/wxlogin", model)).As<S_LoginData>()!;
        Token = login.jwt;
        PlayerId = login.user!.id;
        return login;
    }

    public static C_GuestLogin Guest(string imei) => new()
    {
        channel = "desktop", mobile_model = "Desktop", mobile_brand = "SlideMerge", mobile_mft = "SlideMerge", mobile_sys_version = "14",
        address = "上海市浦东新区世纪大道100号", country = "中国", province = "上海市", city = "上海市", district = "浦东新区",
        street = "世纪大道", adcode = "310115", town = "陆家嘴街道", lng = "121.5", lat = "31.2", lng_android = "121.5", lat_android = "31.2",
        oaid = "", imei = imei, mac = "02:00:00:00:00:01,02:00:00:00:00:02", black_box = "123456",
    };

    public async Task<S_User> UserAsync() => (await OkAsync("user/info", new C_Cash(Client))).As<S_Cash>()!.user!;

    public async Task<string> KeyAsync() => (await OkAsync("cash/key", new C_key(Client) { num = 1 })).As<List<string>>()![0];

    /// <summary>
    /// One rewarded video as the close flow sends it: pre-registration, start of play, ad record, update.
    /// Gives the showing id and the amount the start of play announced.
    /// </summary>
    public async Task<(int Id, int Reward)> WatchVideoAsync(string videoPoint = "qipao", int? point = null)
    {
        var key = await KeyAsync();
        await PlayAsync(key, point ?? PointOf(videoPoint));
        var pre = (await OkAsync("cash/add/pre", new C_Pre(Client) { request_id = "req-" + Guid.NewGuid().ToString("N"), ecpm = 12 }))
            .As<S_Pre>()!;
        var time = (await OkAsync("cash/send/time", new C_Time(Client)
        {
            id = pre.id, show_stime = Clock.GetUtcNow().ToUnixTimeSeconds(), ecpm = 12, video_point = videoPoint, ad_code = "code-" + pre.id,
        })).As<S_Time>()!;
        var add = (await OkAsync("cash/add/ad", AddAd(pre.id, key, videoPoint))).As<S_AddAd>()!;
        await OkAsync("cash/update", new C_Update(Client) { id = add.id, ad_code = add.ad_code });
        return (pre.id, time.reward);
    }

    /// <summary>
    /// What the player's phone does before the close flow: asks "cash/check", plays the video (the manual clock
    /// moves on by <see cref="VideoLength"/>), and the network sends its callback for the key and point.
    /// </summary>
    public async Task PlayAsync(string key, int point)
    {
        // A risk code is answered as the game does: the check is asked again (the report itself is not the server's concern here).
        var check = await PostAsync("cash/check", new C_Check(Client));
        for (var i = 0; i < 3 && check.Errcode is 60001 or 60002; i++) check = await PostAsync("cash/check", new C_Check(Client));
        Assert.True(check.Errcode == 0, $"cash/check answered {check.Errcode} {check.Errmsg}");
        Assert.Equal(1, check.As<S_Check>()!.watch_ad);
        if (Clock is ManualClock manual) manual.Advance(VideoLength);
        if (Network is null) return;
        var refused = 0;
        void Note(string _, int status) => refused = status;
        Network.Refused += Note;
        try
        {
            Assert.True(await VouchAsync(key, point), $"the server did not take the network's callback (HTTP {refused})");
        }
        finally
        {
            Network.Refused -= Note;
        }
    }

    /// <summary>The network's callback for a video loaded with <paramref name="key"/> and shown for <paramref name="point"/>; true when the server took it.</summary>
    public async Task<bool> VouchAsync(string key, int point)
    {
        if (Network is null) return false;
        var callback = Network.CallbackFor(key, PlayerId.ToString(CultureInfo.InvariantCulture), point.ToString(CultureInfo.InvariantCulture),
            Clock.GetUtcNow().ToUnixTimeMilliseconds());
        return await Network.SendAsync(callback);
    }

    /// <summary>The usual point of a placement name (the first of its points).</summary>
    public static int PointOf(string videoPoint) => videoPoint switch
    {
        "qipao" => 1001,
        "clearance" => 1003,
        "xingyun" => 1005,
        "tili" => 1006,
        "day_sign_hb" => 1007,
        "qianbaotixian" => 1009,
        "jinyuanbaotixian" => 1010,
        "jinyuanbao" => 1011,
        "renwuhongbao" => 1014,
        "xingyun_supplement" => 1101,
        "jiangli" => 1201,
        "gameProp1" => 3006,
        "gameProp2" => 3007,
        "gameProp3" => 3008,
        "lianjihongbao" => 11001,
        _ => 1000,
    };

    public C_AddAd AddAd(int id, string key, string videoPoint = "qipao") => new(Client)
    {
        id = id, req_ad_type = 1, is_jump = 0, platform_name = "sim", video_point = videoPoint, ecpm = 12, video_time = 15,
        security_key = key, show_id = "show-" + id, show_etime = Clock.GetUtcNow().ToUnixTimeSeconds(), ad_channel = "desktop",
        reward_status = 1, complete_status = 1, request_count = 1, is_pull_keyboard = 0, ad_code = "code-" + id, type_code = 100,
        show_stime = Clock.GetUtcNow().ToUnixTimeSeconds(), click_count = 0,
    };

    public void Dispose() => http.Dispose();
}
