using System.Diagnostics;
using System.Net;
using System.Text.Json;
using SlideMerge.Protocol;

namespace SlideMerge.Bench;

/// <summary>One benchmark client: the game's wire form (signed, encrypted, multipart, "jwt" header) through the protocol's wire envelope, over a shared connection pool.</summary>
internal sealed class ServerBenchClient(HttpClient http, ProtocolSettings keys, Uri? server = null)
{
    private static readonly ClientInfo Info = new("desktop", "1.0.01");
    private readonly WireEnvelope envelope = new(keys);

    public string? Token { get; set; }
    public long PlayerId { get; private set; }

    /// <summary>The same player (token and all) at another server instance on the same database.</summary>
    public ServerBenchClient At(Uri other) =>
        other == server ? this : new ServerBenchClient(http, keys, other) { Token = Token, PlayerId = PlayerId };

    public string Param(BaseModel model, string path) => this.envelope.Param(model, path, DateTimeOffset.Now);

    public async Task<string> PostParamAsync(string path, string param)
    {
        using var request = WireEnvelope.Request(path, WireEnvelope.Form(Info, param), Token);
        if (server is not null && request.RequestUri is { IsAbsoluteUri: false } relative) request.RequestUri = new Uri(server, relative);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path} answered HTTP {(int)response.StatusCode}");
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    /// <summary>A reply body opened; anything but errcode 0 stops the benchmark.</summary>
    public JsonElement Open(string body)
    {
        var reply = this.envelope.Open(body, DateTimeOffset.Now.Hour);
        if (reply.Errcode != 0) throw new InvalidOperationException($"answered {reply.Errcode} {reply.Errmsg}");
        return reply.Data;
    }

    /// <summary>Posts and decodes; anything but errcode 0 stops the benchmark, so a broken run cannot pass for a fast one.</summary>
    public async Task<JsonElement> CallAsync(string path, BaseModel model)
    {
        var body = await PostParamAsync(path, Param(model, path)).ConfigureAwait(false);
        var reply = this.envelope.Open(body, DateTimeOffset.Now.Hour);
        if (reply.Errcode != 0) throw new InvalidOperationException($"{path} answered {reply.Errcode} {reply.Errmsg}");
        return reply.Data;
    }

    public async Task LoginAsync(string imei)
    {
        var data = await CallAsync("auth/guestlogin", new C_GuestLogin { channel = "desktop", imei = imei, mac = "02:00:00:00:00:01" })
            .ConfigureAwait(false);
        Token = data.GetProperty("jwt").GetString();
        PlayerId = data.GetProperty("user").GetProperty("id").GetInt64();
    }

    /// <summary>
    /// One paid video as the game and the ad network send it: the check, the key, the close flow's uploads, the
    /// network's signed callback (when there is a network) and the credit. Gives the number of HTTP requests.
    /// </summary>
    public async Task<int> MoneyChainAsync(SlideMerge.HostSim.SimAdNetwork? network) =>
        (await VideoAsync(network).ConfigureAwait(false)).Requests;

    /// <summary>
    /// <see cref="MoneyChainAsync"/> with what the credit answered: the number of HTTP requests, the showing and the
    /// amount the player was told was credited.
    /// </summary>
    public async Task<(int Requests, int Showing, int Amount)> PaidVideoAsync(SlideMerge.HostSim.SimAdNetwork network)
    {
        var (requests, showing, reward) = await VideoAsync(network).ConfigureAwait(false);
        return (requests, showing, int.Parse(reward.GetProperty("reward").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    private async Task<(int Requests, int Showing, JsonElement Reward)> VideoAsync(SlideMerge.HostSim.SimAdNetwork? network)
    {
        await CallAsync("cash/check", new C_Check(Info)).ConfigureAwait(false);
        var key = (await CallAsync("cash/key", new C_key(Info) { num = 1 }).ConfigureAwait(false))[0].GetString()!;
        var requests = 7;
        if (network is not null)
        {
            var callback = network.CallbackFor(key, PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), "1001",
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            if (!await network.SendAsync(callback).ConfigureAwait(false)) throw new HttpRequestException("the server refused the network's callback");
            requests++;
        }
        var id = (await CallAsync("cash/add/pre", new C_Pre(Info) { request_id = "bench", ecpm = 10 }).ConfigureAwait(false)).GetProperty("id").GetInt32();
        await CallAsync("cash/send/time", new C_Time(Info) { id = id, show_stime = 1, ecpm = 10, video_point = "qipao", ad_code = "bench" })
            .ConfigureAwait(false);
        var add = await CallAsync("cash/add/ad", new C_AddAd(Info)
        {
            id = id, video_point = "qipao", security_key = key, ad_code = "bench", type_code = 100, platform_name = "sim",
            reward_status = 1, complete_status = 1, video_time = 15,
        }).ConfigureAwait(false);
        await CallAsync("cash/update", new C_Update(Info) { id = add.GetProperty("id").GetInt32(), ad_code = "bench" }).ConfigureAwait(false);
        var reward = await CallAsync("cash/give/reward", new C_Reward(Info) { id = id }).ConfigureAwait(false);
        return (requests, id, reward);
    }

    /// <summary>The rewarded-video chain of one watched video, six calls, as the close flow sends them.</summary>
    public async Task RewardChainAsync(List<long> callTicks)
    {
        async Task<JsonElement> Timed(string path, BaseModel model)
        {
            var start = Stopwatch.GetTimestamp();
            var data = await CallAsync(path, model).ConfigureAwait(false);
            callTicks.Add(Stopwatch.GetTimestamp() - start);
            return data;
        }

        var key = (await Timed("cash/key", new C_key(Info) { num = 1 }).ConfigureAwait(false))[0].GetString();
        var id = (await Timed("cash/add/pre", new C_Pre(Info) { request_id = "bench", ecpm = 10 }).ConfigureAwait(false)).GetProperty("id").GetInt32();
        await Timed("cash/send/time", new C_Time(Info) { id = id, show_stime = 1, ecpm = 10, video_point = "qipao", ad_code = "bench" })
            .ConfigureAwait(false);
        var add = await Timed("cash/add/ad", new C_AddAd(Info)
        {
            id = id, video_point = "qipao", security_key = key, ad_code = "bench", type_code = 100, platform_name = "sim",
        }).ConfigureAwait(false);
        await Timed("cash/update", new C_Update(Info) { id = add.GetProperty("id").GetInt32(), ad_code = "bench" }).ConfigureAwait(false);
        await Timed("cash/give/reward", new C_Reward(Info) { id = id }).ConfigureAwait(false);
    }
}
