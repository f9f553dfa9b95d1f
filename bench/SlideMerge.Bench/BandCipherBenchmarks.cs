using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;
using SlideMerge.Engine;
using SlideMerge.Game;
using SlideMerge.Protocol;
using SlideMerge.Server.Wire;

namespace SlideMerge.Bench;

/// <summary>
/// One game request as the server's pipeline handles its payload: the request's hex decrypted (the server's
/// hour first), the reply's length worked out and the reply encrypted as hex into the response. Through the
/// server's own per-hour cache (<see cref="BandCipher"/>) against the protocol's per-thread cache
/// (<see cref="PayloadCipher"/>) alone, whose hex string the response would then copy.
/// Run: dotnet run -c Release --project bench/SlideMerge.Bench -- --filter '*BandCipherBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class BandCipherBenchmarks
{
    // An hour in the middle of a band: the first key tried is the one.
    private const int Hour = 13;

    private EngineRuntime? runtime;
    private ProtocolSettings keys = null!;
    private PayloadCipher protocol = null!;
    private BandCipher band = null!;
    private string requestHex = "";
    private byte[] reply = [];
    private readonly ArrayBufferWriter<byte> response = new(4096);

    [GlobalSetup]
    public void Setup()
    {
        runtime = NetBench.Runtime();
        var model = NetBench.FilledAddAd();
        model.GetJsonByAes("cash/add/ad");
        keys = ProtocolSettings.FindDefault();
        protocol = new PayloadCipher(keys.Scheme);
        band = new BandCipher(protocol, keys);
        requestHex = protocol.Encrypt(model.GetJson(), keys, Hour);
        // The answer to that request: a reward granted, with the purse after it.
        reply = Encoding.UTF8.GetBytes(
            "{\"errcode\":0,\"errmsg\":\"success\",\"data\":{\"hongbao\":1234,\"balance\":56,\"reward\":30,\"count\":7,\"cap\":50,\"next_time\":1714701800}}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        band.Dispose();
        runtime?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ProtocolCipher()
    {
        if (!protocol.TryDecryptNearHour(requestHex, keys, Hour, out var plain, out var used)) throw new InvalidOperationException("no decrypt");
        response.ResetWrittenCount();
        var hex = protocol.EncryptToHex(reply, keys, used);
        var length = hex.Length;
        var written = Encoding.ASCII.GetBytes(hex, response.GetSpan(length));
        response.Advance(written);
        return plain.Length + length;
    }

    [Benchmark]
    public int ServerBandCipher()
    {
        if (!band.TryDecryptNearHour(requestHex, Hour, out var plain)) throw new InvalidOperationException("no decrypt");
        response.ResetWrittenCount();
        var length = 2 * band.CipherLength(reply.Length, Hour);
        band.EncryptToHex(reply, Hour, response);
        return plain.Length + length;
    }
}
