using System.Net;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Storage;
using SlideMerge.Game.Net;
using SlideMerge.Protocol;

namespace SlideMerge.Bench;

/// <summary>The game's own body building against the AES-CBC it is made of. Target: ratio under 3.</summary>
[MemoryDiagnoser]
public class NetCipherBenchmarks
{
    private EngineRuntime? runtime;
    private C_AddAd model = null!;
    private byte[] json = null!;
    private Aes aes = null!;
    private byte[] iv = null!;
    private byte[] key = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = NetBench.Runtime();
        model = NetBench.FilledAddAd();
        // The same bytes the game encrypts: the model signed and stamped, as JSON.
        model.GetJsonByAes("cash/add/ad");
        json = Encoding.UTF8.GetBytes(model.GetJson());
        var keys = ProtocolSettings.FindDefault();
        var cipher = new PayloadCipher(keys.Scheme);
        var hour = DateTime.Now.Hour;
        aes = Aes.Create();
        key = Encoding.UTF8.GetBytes(cipher.GetNetWorkKey(keys.NetKey, hour)[..32]);
        aes.Key = key;
        iv = Encoding.UTF8.GetBytes(cipher.GetNetWorkIV(keys.NetIv, hour)[..16]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        aes.Dispose();
        runtime?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public byte[] PlainAesCbc() => aes.EncryptCbc(json, iv, PaddingMode.PKCS7);

    /// <summary>The same encryption with its key given for this message, as every body of the protocol has one.</summary>
    [Benchmark]
    public byte[] PlainAesCbcKeyedPerMessage()
    {
        aes.Key = key;
        return aes.EncryptCbc(json, iv, PaddingMode.PKCS7);
    }

    [Benchmark]
    public string GetJsonByAes() => model.GetJsonByAes("cash/add/ad");
}

/// <summary>
/// One encrypted POST on loopback against a bare endpoint that answers fixed bytes, against a plain
/// HttpClient post of the same form. Target: ratio under 2. The third case is a client with its own
/// handler for every attempt, as a client per attempt would be without the shared connection pool.
/// </summary>
[MemoryDiagnoser]
public class NetTransportBenchmarks
{
    private EngineRuntime? runtime;
    private WebApplication? app;
    private HttpClient plain = null!;
    private C_AddAd model = null!;
    private string url = "";
    private string param = "";

    [GlobalSetup]
    public async Task Setup()
    {
        runtime = NetBench.Runtime();
        var reply = Encoding.UTF8.GetBytes("{\"param\":\"" + new string('A', 96) + "\"}");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(async http =>
        {
            // Read the form like a server would, then answer without decrypting anything.
            await http.Request.ReadFormAsync();
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = reply.Length;
            await http.Response.Body.WriteAsync(reply);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        HttpHelper.baseUrl = address.TrimEnd('/') + "/";
        url = HttpHelper.baseUrl + "cash/add/ad";
        model = NetBench.FilledAddAd();
        param = model.GetJsonByAes("cash/add/ad");
        plain = new HttpClient();
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        plain.Dispose();
        if (app != null) await app.DisposeAsync();
        runtime?.Dispose();
    }

    private MultipartFormDataContent Form()
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent("1", Encoding.UTF8), "a" },
            { new StringContent(model.c ?? "", Encoding.UTF8), "c" },
            { new StringContent(model.v ?? "", Encoding.UTF8), "v" },
            { new StringContent(param, Encoding.UTF8), "param" },
        };
        form.Headers.TryAddWithoutValidation("ContentType", "multipart/form-data");
        return form;
    }

    [Benchmark(Baseline = true)]
    public async Task<string> PlainHttpClientPost()
    {
        using var form = Form();
        using var response = await plain.PostAsync(url, form);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    [Benchmark]
    public Task<string> DoPostByAes() => HttpHelper.DoPostByAes("cash/add/ad", model, 1);

    [Benchmark]
    public async Task<string> OwnHandlerPerAttempt()
    {
        using var client = new HttpClient();
        using var form = Form();
        using var response = await client.PostAsync(url, form);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}

internal static class NetBench
{
    /// <summary>A runtime on the real clock with an empty scene: enough for the transport and the cipher.</summary>
    public static EngineRuntime Runtime() =>
        new(new EngineServices { Clock = TimeProvider.System, Prefs = new MemoryPreferenceStore() }, new Scene(750, 1334));

    public static C_AddAd FilledAddAd() => new(HostClient.Info)
    {
        id = 183_442,
        req_ad_type = 100,
        is_jump = 0,
        platform_name = "gromore",
        video_point = "1001",
        ecpm = 4_215,
        video_time = 30_012,
        security_key = "9f3c2a7e-51b4-4c0e-8a66-3d2f1e0b7c91",
        show_id = "s-20240503-100212-77",
        show_etime = 1_714_701_762,
        ad_channel = "csj",
        reward_status = 1,
        complete_status = 1,
        request_count = 2,
        is_pull_keyboard = 0,
        ad_code = "102938475",
        type_code = 1,
        show_stime = 1_714_701_732,
        click_count = 1,
    };
}
