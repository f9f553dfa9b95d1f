using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using SlideMerge.Protocol;

namespace SlideMerge.Server.Wire;

/// <summary>
/// The protocol's payload cipher for a server that answers thousands of requests a second: the key and IV
/// of each hour come from <see cref="PayloadCipher"/>'s own derivation, but are made once per hour instead
/// of at every call, and each thread keeps its AES objects. Same bytes in, same bytes out as
/// <see cref="PayloadCipher"/> (a test holds the two side by side for every hour).
/// </summary>
internal sealed class BandCipher : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly PayloadCipher protocol;
    private readonly IKeyMaterial keys;
    private readonly KeyIv?[] byHour = new KeyIv?[24];
    // Slot 24 holds the put key. AES objects are not safe to share between threads, so each thread has its own.
    private readonly ThreadLocal<Aes?[]> aes = new(() => new Aes?[25], trackAllValues: true);

    private sealed record KeyIv(byte[] Key, byte[] Iv);

    public BandCipher(PayloadCipher protocol, IKeyMaterial keys)
    {
        this.protocol = protocol;
        this.keys = keys;
    }

    private KeyIv KeyAndIv(int hour)
    {
        if (keys.IsPut) return new KeyIv(Encoding.UTF8.GetBytes(keys.NetKey), Encoding.UTF8.GetBytes(keys.NetIv));
        if (hour is < 0 or > 23) throw new ArgumentOutOfRangeException(nameof(hour));
        // Two threads may both make an hour's pair; they make the same one, and the reference is written whole.
        return byHour[hour] ??= new KeyIv(Encoding.UTF8.GetBytes(protocol.GetNetWorkKey(keys.NetKey, hour)[..32]),
            Encoding.UTF8.GetBytes(protocol.GetNetWorkIV(keys.NetIv, hour)[..16]));
    }

    private Aes AesFor(int hour, out byte[] iv)
    {
        var slot = keys.IsPut ? 24 : hour;
        var pair = KeyAndIv(hour);
        iv = pair.Iv;
        var mine = this.aes.Value!;
        if (mine[slot] is { } aes) return aes;
        aes = Aes.Create();
        aes.Key = pair.Key;
        return mine[slot] = aes;
    }

    public void Dispose()
    {
        foreach (var set in this.aes.Values)
            foreach (var aes in set)
                aes?.Dispose();
        this.aes.Dispose();
    }

    public string Encrypt(string plain, int hour)
    {
        var aes = AesFor(hour, out var iv);
        return Convert.ToHexString(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7));
    }

    /// <summary>Bytes of ciphertext for <paramref name="plainLength"/> bytes of text.</summary>
    public int CipherLength(int plainLength, int hour) => AesFor(hour, out _).GetCiphertextLengthCbc(plainLength, PaddingMode.PKCS7);

    /// <summary>Encrypts UTF-8 bytes and writes the upper-case hex digits as ASCII bytes into <paramref name="output"/>.</summary>
    public int EncryptToHex(ReadOnlySpan<byte> plain, int hour, IBufferWriter<byte> output)
    {
        var aes = AesFor(hour, out var iv);
        var cipherLength = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        var rented = ArrayPool<byte>.Shared.Rent(cipherLength);
        try
        {
            var written = aes.EncryptCbc(plain, iv, rented, PaddingMode.PKCS7);
            var hex = output.GetSpan(written * 2);
            Convert.TryToHexString(rented.AsSpan(0, written), hex, out var digits);
            output.Advance(digits);
            return digits;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// As <see cref="PayloadCipher.TryDecryptNearHour"/>: the server's hour first, then on the edge of a band
    /// the neighbouring hour, for a request sent just before the band changed. Bad hex throws <see cref="FormatException"/>.
    /// </summary>
    public bool TryDecryptNearHour(string hex, int hour, out string plain)
    {
        var bytes = ProtocolCodecs.StrToHexByte(hex);
        Span<int> hours = [hour, -1];
        if (!keys.IsPut && hour is >= 0 and <= 23)
        {
            if (hour % 3 == 0) hours[1] = (hour + 23) % 24;
            if (hour % 3 == 2) hours[1] = (hour + 1) % 24;
        }
        foreach (var h in hours)
        {
            if (h < 0) continue;
            var aes = AesFor(h, out var iv);
            try
            {
                plain = StrictUtf8.GetString(aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7));
                return true;
            }
            catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
            {
            }
        }
        plain = "";
        return false;
    }
}
