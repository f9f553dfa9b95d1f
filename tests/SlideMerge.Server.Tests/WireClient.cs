using System.Net;
using System.Text.Json;
using SlideMerge.Protocol;

namespace SlideMerge.Server.Tests;

/// <summary>A decoded reply: the inner envelope's code, message and raw data.</summary>
public sealed record WireReply(HttpStatusCode Status, int Errcode, string Errmsg, JsonElement Data, string Inner)
{
    public T? As<T>() => Data.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null ? default : ProtocolJson.Deserialize<T>(Data.GetRawText());
}

/// <summary>
/// Talks to the server the way the game does: the model signs and encrypts itself, the form carries
/// "a", "c", "v" and "param", the token rides in "jwt", and the reply's param is decrypted.
/// </summary>
public sealed class WireClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly PayloadCipher _cipher;

    public WireClient(string baseUrl, ProtocolSettings keys, TimeProvider clock)
    {
        _http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(60) };
        Keys = keys;
        Clock = clock;
        _cipher = new PayloadCipher(keys.Scheme);
    }

    public ProtocolSettings Keys { get; }
    public TimeProvider Clock { get; }
    public string? Token { get; set; }
    public long PlayerId { get; private set; }
    public static readonly ClientInfo Client = new("desktop", "1.0.01");

    /// <summary>The "param" text the game would send for this model now (or at <paramref name="at"/>).</summary>
    public string Param(BaseModel model, string path, DateTimeOffset? at = null) =>
        model.GetJsonByAes(path, _cipher, Keys, at ?? Clock.GetLocalNow());

    public string Encrypt(string plain, DateTimeOffset? at = null) => _cipher.Encrypt(plain, Keys, (at ?? Clock.GetLocalNow()).Hour);

    public async Task<WireReply> PostAsync(string path, BaseModel model, DateTimeOffset? at = null) =>
        await PostFormAsync(path, new() { ["a"] = "1", ["c"] = Client.Channel!, ["v"] = Client.Version!, ["param"] = Param(model, path, at) });

    /// <summary>Sends the given form parts as they are (a part left out is not sent).</summary>
    public async Task<WireReply> PostFormAsync(string path, Dictionary<string, string> parts, string? token = null)
    {
        using var response = await PostRawAsync(path, parts, token);
        return await DecodeAsync(response);
    }

    public async Task<HttpResponseMessage> PostRawAsync(string path, Dictionary<string, string> parts, string? token = null)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in parts) form.Add(new StringContent(value), name);
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = form };
        var jwt = token ?? Token;
        if (!string.IsNullOrEmpty(jwt)) request.Headers.Add("jwt", jwt);
        return await _http.SendAsync(request);
    }

    public async Task<WireReply> DecodeAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        using var outer = JsonDocument.Parse(body);
        var hex = outer.RootElement.GetProperty("param").GetString()!;
        // A reply that crosses the turn of an hour band is read with the band it was written in.
        if (!_cipher.TryDecryptNearHour(hex, Keys, Clock.GetLocalNow().Hour, out var inner, out _))
            throw new System.Security.Cryptography.CryptographicException("the reply does not decrypt with this or the neighbouring band");
        using var doc = JsonDocument.Parse(inner);
        var root = doc.RootElement;
        return new WireReply(response.StatusCode, root.GetProperty("errcode").GetInt32(), root.GetProperty("errmsg").GetString() ?? "",
            root.TryGetProperty("data", out var data) ? data.Clone() : default, inner);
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
    public async Task<(int Id, int Reward)> WatchVideoAsync(string videoPoint = "qipao")
    {
        var key = await KeyAsync();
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

    public C_AddAd AddAd(int id, string key, string videoPoint = "qipao") => new(Client)
    {
        id = id, req_ad_type = 1, is_jump = 0, platform_name = "sim", video_point = videoPoint, ecpm = 12, video_time = 15,
        security_key = key, show_id = "show-" + id, show_etime = Clock.GetUtcNow().ToUnixTimeSeconds(), ad_channel = "desktop",
        reward_status = 1, complete_status = 1, request_count = 1, is_pull_keyboard = 0, ad_code = "code-" + id, type_code = 100,
        show_stime = Clock.GetUtcNow().ToUnixTimeSeconds(), click_count = 0,
    };

    public void Dispose() => _http.Dispose();
}
