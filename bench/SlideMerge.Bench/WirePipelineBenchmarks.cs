using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using SlideMerge.Protocol;
using SlideMerge.Server;
using SlideMerge.Server.Game;
using SlideMerge.Server.Security;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Bench;

/// <summary>
/// What the server's CPU does for one game request outside the network and the database: the whole pipeline of
/// a signed, encrypted `user/info` (form, decryption, model and signature, token, reply, encryption) on an
/// in-memory request, and its pieces one by one. The player's row comes from the store's copy, as it does in
/// service on SQLite, so the database costs nothing here. Run:
///   dotnet run -c Release --project bench/SlideMerge.Bench -- --filter '*WirePipelineBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class WirePipelineBenchmarks
{
    private static readonly ClientInfo Info = new("desktop", "1.0.01");

    private string folder = "";
    private SqliteDatabase? db;
    private WirePipeline pipeline = null!;
    private ProtocolSettings protocol = null!;
    private WireEnvelope envelope = null!;
    private PayloadCipher cipher = null!;
    private string token = "";
    private string contentType = "";
    private byte[] body = [];
    private string param = "";
    private string json = "";
    private byte[] reply = [];
    private DateTime madeAt;
    private readonly MemoryStream response = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "slidemerge-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        db = new SqliteDatabase(Path.Combine(folder, "game.db"));
        db.MigrateAsync().GetAwaiter().GetResult();
        var settings = ServerSettings.LoadDefault();
        settings.Risk.Rules.Clear();
        protocol = ProtocolSettings.FindDefault();
        var clock = new ServerClock(TimeProvider.System);
        var tokens = new TokenService("bench token secret", clock, TimeSpan.FromHours(24));
        var store = new GameStore(db, clock, settings);
        var handlers = new GameHandlers(settings, store, tokens, clock, new VoucherWaits(store, TimeProvider.System));
        pipeline = new WirePipeline(settings, protocol, clock, tokens, store, new ReplyQueue(), new RiskRules(settings.Risk.Rules, store), handlers,
            NullLogger.Instance);
        envelope = new WireEnvelope(protocol);
        cipher = new PayloadCipher(protocol.Scheme);

        var login = Send("auth/guestlogin", Form(envelope.Param(new C_GuestLogin { channel = "desktop", imei = "86900000000001", mac = "02:00:00:00:00:01" },
            "auth/guestlogin", DateTimeOffset.Now)), null);
        token = login.Data.GetProperty("jwt").GetString()!;
        Fresh();
        var info = Send("user/info", body, token);
        if (info.Data.GetProperty("user").GetProperty("id").GetInt64() <= 0) throw new InvalidOperationException("user/info answered no player");
        json = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(cipher.Decrypt(param, protocol, DateTime.Now.Hour)));
        reply = Encoding.UTF8.GetBytes(envelope.Open(Encoding.UTF8.GetString(response.ToArray()), DateTime.Now.Hour).Inner);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        db?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A body signed now, made again every two seconds: well inside the server's time-stamp window.</summary>
    private void Fresh()
    {
        param = envelope.Param(new C_Cash(Info), "user/info", DateTimeOffset.Now);
        body = Form(param);
        madeAt = DateTime.UtcNow;
    }

    private byte[] Form(string p)
    {
        using var content = WireEnvelope.Content(WireEnvelope.Form(Info, p));
        contentType = content.Headers.ContentType!.ToString();
        return content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    private WireReply Send(string path, byte[] form, string? jwt)
    {
        Handle(path, form, jwt).GetAwaiter().GetResult();
        var opened = envelope.Open(Encoding.UTF8.GetString(response.ToArray()), DateTime.Now.Hour);
        if (opened.Errcode != 0) throw new InvalidOperationException($"{path} answered {opened.Errcode} {opened.Errmsg}");
        return opened;
    }

    private Task Handle(string path, byte[] form, string? jwt)
    {
        var http = new DefaultHttpContext();
        http.Request.Method = "POST";
        http.Request.Scheme = "http";
        http.Request.Host = new HostString("127.0.0.1", 5080);
        http.Request.ContentType = contentType;
        http.Request.ContentLength = form.Length;
        http.Request.Body = new MemoryStream(form, writable: false);
        if (jwt is not null) http.Request.Headers[WireEnvelope.TokenHeader] = jwt;
        response.SetLength(0);
        http.Response.Body = response;
        return pipeline.HandleAsync(http, path);
    }

    /// <summary>One whole request: what the server spends on `user/info` but Kestrel's own parsing and the socket.</summary>
    [Benchmark(Baseline = true)]
    public Task UserInfo()
    {
        if (DateTime.UtcNow - madeAt > TimeSpan.FromSeconds(2)) Fresh();
        return Handle("user/info", body, token);
    }

    [Benchmark]
    public string Decrypt() => cipher.TryDecryptNearHour(param, protocol, DateTime.Now.Hour, out var plain, out _) ? plain : "";

    [Benchmark]
    public bool ReadAndVerify() => RequestVerifier.Verify(json, typeof(C_Cash), protocol.MessageKey).IsSignatureValid;

    [Benchmark]
    public string EncryptReply() => cipher.EncryptToHex(reply, protocol, DateTime.Now.Hour);
}
