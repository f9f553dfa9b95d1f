using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace SlideMerge.Protocol;

/// <summary>
/// AES-CBC (PKCS#7) of request and reply payloads, written as upper-case hex. The key and IV are either the
/// key texts' own bytes (<see cref="IKeyMaterial.IsPut"/>) or derived from them for the hour band of the
/// local hour passed to each call. Each thread keeps the AES objects of the last few key texts and bands it
/// used, already keyed: the derivation gives the same key for every hour of a band, and deriving and
/// re-keying for every message cost more than encrypting it.
/// </summary>
public sealed class PayloadCipher
{
    /// <summary>The log line of an hour outside 0-23.</summary>
    public const string BadHourLog = "时空错乱！";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly Action<string>? log;

    /// <summary>A cipher over the given scheme.</summary>
    /// <param name="scheme">Band table and transform constants.</param>
    /// <param name="log">Receives the debug log lines (never keys).</param>
    public PayloadCipher(ConfusionScheme scheme, Action<string>? log = null)
    {
        Scheme = scheme ?? throw new ArgumentNullException(nameof(scheme));
        this.log = log;
    }

    /// <summary>The scheme's constants.</summary>
    public ConfusionScheme Scheme { get; }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="plain"/> with the keys of <paramref name="localHour"/>.</summary>
    /// <exception cref="ArgumentException">A key text is too short or of the wrong size.</exception>
    public string Encrypt(string plain, IKeyMaterial keys, int localHour)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(plain.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(plain, rented);
            return EncryptToHex(rented.AsSpan(0, n), keys, localHour);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Encrypts UTF-8 bytes with the keys of <paramref name="localHour"/>; upper-case hex, as <see cref="Encrypt"/>.</summary>
    /// <exception cref="ArgumentException">A key text is too short or of the wrong size.</exception>
    public string EncryptToHex(ReadOnlySpan<byte> plain, IKeyMaterial keys, int localHour)
    {
        var keyed = Keyed(keys, localHour);
        var rented = ArrayPool<byte>.Shared.Rent(keyed.Aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7));
        try
        {
            var n = keyed.EncryptCbc(plain, rented);
            return n == 0 ? "" : Convert.ToHexString(rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The length of the hex text of <paramref name="plainLength"/> bytes encrypted: PKCS#7 pads to the next whole block.</summary>
    public static int HexLength(int plainLength) => (plainLength / 16 + 1) * 32;

    /// <summary>
    /// <see cref="EncryptToHex(ReadOnlySpan{byte}, IKeyMaterial, int)"/> written as ASCII bytes into
    /// <paramref name="destination"/>, which holds at least <see cref="HexLength"/> bytes: a reply goes into the
    /// response this way without a text made and encoded again. Gives the number of bytes written.
    /// </summary>
    /// <exception cref="ArgumentException">A key text is too short or of the wrong size, or the destination is too small.</exception>
    public int EncryptToHex(ReadOnlySpan<byte> plain, IKeyMaterial keys, int localHour, Span<byte> destination)
    {
        var keyed = Keyed(keys, localHour);
        var length = keyed.Aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        if (destination.Length < 2 * length) throw new ArgumentException("the destination is too small for the hex text", nameof(destination));
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var n = keyed.EncryptCbc(plain, rented);
            if (!Convert.TryToHexString(rented.AsSpan(0, n), destination, out var written))
                throw new ArgumentException("the destination is too small for the hex text", nameof(destination));
            return written;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Decrypts hex text with the keys of <paramref name="localHour"/>; "" for empty input, without touching
    /// the keys. Bad hex throws <see cref="FormatException"/>; a wrong key, a broken block or bytes that are
    /// not UTF-8 throw <see cref="CryptographicException"/>.
    /// </summary>
    public string Decrypt(string? hex, IKeyMaterial keys, int localHour)
    {
        if (string.IsNullOrEmpty(hex)) return "";
        var keyed = Keyed(keys, localHour);
        var cipherBytes = ProtocolCodecs.StrToHexByte(hex);
        byte[] plain;
        try
        {
            plain = keyed.DecryptCbc(cipherBytes);
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException($"the payload does not decrypt with the key of hour {localHour} (wrong key, hour band or damaged text)", e);
        }
        // The plain bytes only until they are text: cleared before they go to the collector.
        try
        {
            return StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            // A wrong key passes the padding check now and then; garbage must not pass for a reply.
            throw new CryptographicException($"the payload decrypted with the key of hour {localHour} is not UTF-8 text (wrong key or hour band)", e);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>
    /// Decrypts a request whose sender may sit on the other side of a band change (a request sent just
    /// before it, or a sender's clock a little off): tries <paramref name="localHour"/> first, then, in the
    /// first hour of a band, the last hour of the band before, and in the last hour of a band, the first hour
    /// of the next. Gives the hour whose key worked, so the reply can be encrypted the way its sender reads it.
    /// </summary>
    /// <returns>False when no candidate key decrypts the text; bad hex still throws.</returns>
    public bool TryDecryptNearHour(string hex, IKeyMaterial keys, int localHour, out string plain, out int hourUsed)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Span<int> hours = [localHour, 0, 0];
        var count = 1;
        if (!keys.IsPut && ConfusionScheme.BandOf(localHour) >= 0)
        {
            if (localHour % 3 == 0) hours[count++] = (localHour + 23) % 24;
            if (localHour % 3 == 2) hours[count++] = (localHour + 1) % 24;
        }
        foreach (var hour in hours[..count])
        {
            try
            {
                plain = Decrypt(hex, keys, hour);
                hourUsed = hour;
                return true;
            }
            catch (CryptographicException)
            {
            }
        }
        plain = "";
        hourUsed = localHour;
        return false;
    }

    private (byte[] Key, byte[] Iv) KeyAndIv(IKeyMaterial keys, int hour)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.IsPut)
        {
            var key = Encoding.UTF8.GetBytes(keys.NetKey ?? throw new ArgumentException("the network key is missing"));
            var iv = Encoding.UTF8.GetBytes(keys.NetIv ?? throw new ArgumentException("the network IV is missing"));
            if (key.Length is not (16 or 24 or 32))
                throw new ArgumentException($"the network key must be 16, 24 or 32 bytes when put as it is (it is {key.Length})");
            if (iv.Length != 16)
                throw new ArgumentException($"the network IV must be 16 bytes when put as it is (it is {iv.Length})");
            return (key, iv);
        }
        return (Encoding.UTF8.GetBytes(GetNetWorkKey(keys.NetKey, hour)[..32]),
                Encoding.UTF8.GetBytes(GetNetWorkIV(keys.NetIv, hour)[..16]));
    }

    /// <summary>The derived key text of <paramref name="h"/>: 32 lower-case hex digits.</summary>
    /// <exception cref="ArgumentException">The key text is shorter than 16 characters.</exception>
    public string GetNetWorkKey(string hostKey, int h) => Derive(hostKey, h, "network key");

    /// <summary>An AES object keyed for one set of key texts and one hour band (or the put key), and its IV.</summary>
    private sealed class KeyedAes(PayloadCipher owner, IKeyMaterial keys, int band, Aes aes, byte[] iv)
    {
        public PayloadCipher Owner { get; } = owner;
        public string NetKey { get; } = keys.NetKey;
        public string NetIv { get; } = keys.NetIv;
        public bool IsPut { get; } = keys.IsPut;
        public int Band { get; } = band;
        public Aes Aes { get; } = aes;
        public byte[] Iv { get; } = iv;

        // The one-shot EncryptCbc sets up a native cipher context and expands the key at every call, which
        // cost about as much as encrypting a request body; a transform keeps both and only goes back to the
        // IV after each message. It is this thread's, as the whole entry is.
        private ICryptoTransform? encryptor;

        /// <summary>AES-CBC with PKCS#7 of <paramref name="plain"/> into <paramref name="destination"/>; the byte count.</summary>
        public int EncryptCbc(ReadOnlySpan<byte> plain, byte[] destination)
        {
            var whole = plain.Length & ~15;
            var input = ArrayPool<byte>.Shared.Rent(Math.Max(plain.Length, 1));
            try
            {
                plain.CopyTo(input);
                encryptor ??= NewTransform(encrypt: true);
                var n = whole == 0 ? 0 : encryptor.TransformBlock(input, 0, whole, destination, 0);
                var last = encryptor.TransformFinalBlock(input, whole, plain.Length - whole);
                last.CopyTo(destination, n);
                return n + last.Length;
            }
            catch
            {
                // A transform stopped half-way would carry its chaining into the next message: start afresh.
                DisposeEncryptor();
                throw;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(input);
            }
        }

        // Decryption the same way, for the server's requests; a text that fails (a wrong band tried at a band
        // change, a damaged text) lets its transform go, so the next message starts from the IV.
        private ICryptoTransform? decryptor;

        /// <summary>AES-CBC with PKCS#7 of <paramref name="cipherBytes"/>: the plain bytes, which the caller clears.</summary>
        public byte[] DecryptCbc(byte[] cipherBytes)
        {
            try
            {
                decryptor ??= NewTransform(encrypt: false);
                return decryptor.TransformFinalBlock(cipherBytes, 0, cipherBytes.Length);
            }
            catch
            {
                decryptor?.Dispose();
                decryptor = null;
                throw;
            }
        }

        private ICryptoTransform NewTransform(bool encrypt)
        {
            // The key's copy lives only as long as the call that hands it to the transform.
            var key = Aes.Key;
            try
            {
                return encrypt ? Aes.CreateEncryptor(key, Iv) : Aes.CreateDecryptor(key, Iv);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(key);
            }
        }

        public void Dispose()
        {
            DisposeEncryptor();
            decryptor?.Dispose();
            decryptor = null;
            Aes.Dispose();
        }

        private void DisposeEncryptor()
        {
            encryptor?.Dispose();
            encryptor = null;
        }

        public bool Fits(PayloadCipher owner, IKeyMaterial keys, int band) =>
            ReferenceEquals(Owner, owner) && IsPut == keys.IsPut && (IsPut || Band == band)
            && string.Equals(NetKey, keys.NetKey, StringComparison.Ordinal) && string.Equals(NetIv, keys.NetIv, StringComparison.Ordinal);
    }

    // The game uses one set of keys and the hour of the clock; the server and the tools a few more. Four
    // per thread covers a band change with a second set of keys in use.
    private const int KeptPerThread = 4;

    [ThreadStatic]
    private static KeyedAes?[]? threadKeyed;

    [ThreadStatic]
    private static int threadNextSlot;

    private KeyedAes Keyed(IKeyMaterial keys, int hour)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var band = ConfusionScheme.BandOf(hour);
        var kept = threadKeyed ??= new KeyedAes?[KeptPerThread];
        if (keys.IsPut || band >= 0)
            foreach (var k in kept)
                if (k != null && k.Fits(this, keys, band)) return k;
        var (key, iv) = KeyAndIv(keys, hour);
        var aes = Aes.Create();
        aes.Key = key;
        // The AES object holds its own copy; this one is not left for the collector to find.
        CryptographicOperations.ZeroMemory(key);
        var made = new KeyedAes(this, keys, band, aes, iv);
        // An hour outside 0-23 is not kept: it is derived (and logged) at every use, as it always was.
        if (!keys.IsPut && band < 0) return made;
        var slot = threadNextSlot;
        threadNextSlot = (slot + 1) % KeptPerThread;
        kept[slot]?.Dispose();
        kept[slot] = made;
        return made;
    }

    /// <summary>The derived IV text of <paramref name="h"/>: 32 lower-case hex digits (the IV uses the first 16).</summary>
    /// <exception cref="ArgumentException">The IV text is shorter than 16 characters.</exception>
    public string GetNetWorkIV(string hostIv, int h) => Derive(hostIv, h, "network IV");

    private string Derive(string? text, int h, string what)
    {
        if (text is null || text.Length < 16)
            throw new ArgumentException($"the {what} text must have at least 16 characters");
        var pieces = new string[ConfusionScheme.PieceCount];
        for (var i = 0; i < pieces.Length; i++)
            pieces[i] = text.Substring(4 * i, 4);
        var band = ConfusionScheme.BandOf(h);
        if (band < 0)
            log?.Invoke(BadHourLog);
        else
            for (var i = 0; i < pieces.Length; i++)
                pieces[i] = Apply(Scheme.Transform(band, i), pieces[i]);
        return ProtocolCodecs.GetMd5(string.Concat(pieces));
    }

    /// <summary>Applies transform <paramref name="number"/> (1-8) to a piece.</summary>
    public string Apply(int number, string piece) => number switch
    {
        1 => Confusion1(piece),
        2 => Confusion2(piece),
        3 => Confusion3(piece),
        4 => Confusion4(piece),
        5 => Confusion5(piece),
        6 => Confusion6(piece),
        7 => Confusion7(piece),
        8 => Confusion8(piece),
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "transforms are numbered 1 to 8"),
    };

    /// <summary>The characters in reverse order.</summary>
    public string Confusion1(string piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var chars = piece.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>The piece's number shifted left.</summary>
    public string Confusion2(string piece) => Text(CodeNumber(piece) << Scheme.Confusion2Shift);

    /// <summary>The piece's number shifted right, keeping the sign.</summary>
    public string Confusion3(string piece) => Text(CodeNumber(piece) >> Scheme.Confusion3Shift);

    /// <summary>The first 10 binary digits of the piece's number, read as a binary number.</summary>
    public string Confusion4(string piece)
    {
        var binary = Convert.ToString(CodeNumber(piece), 2);
        return Text(Convert.ToInt64(binary.Length > 10 ? binary[..10] : binary, 2));
    }

    /// <summary>The piece followed by the fixed suffix.</summary>
    public string Confusion5(string piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return piece + Scheme.Confusion5Suffix;
    }

    /// <summary>The piece's number plus the fixed constant.</summary>
    public string Confusion6(string piece) => Text(unchecked(CodeNumber(piece) + Scheme.Confusion6Add));

    /// <summary>The piece's number minus the fixed constant.</summary>
    public string Confusion7(string piece) => Text(unchecked(CodeNumber(piece) - Scheme.Confusion7Subtract));

    /// <summary>The piece's number times the fixed constant, wrapping around at 64 bits.</summary>
    public string Confusion8(string piece) => Text(unchecked(CodeNumber(piece) * Scheme.Confusion8Multiply));

    /// <summary>The decimal ASCII codes of the piece's characters, written one after another and read as one number.</summary>
    /// <exception cref="ArgumentException">The piece holds a character outside ASCII.</exception>
    public static long CodeNumber(string piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        // Appending a code's decimal digits is multiplying by 10 per digit and adding the code.
        long n = 0;
        foreach (var ch in piece)
        {
            if (ch > 127) throw new ArgumentException("key texts must be ASCII", nameof(piece));
            var scale = ch >= 100 ? 1000L : ch >= 10 ? 100L : 10L;
            if (n > (long.MaxValue - ch) / scale) throw new ArgumentException("the piece is too long for a 64-bit number", nameof(piece));
            n = n * scale + ch;
        }
        return n;
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
}
