using System.Security.Cryptography;
using System.Text;

namespace SlideMerge.Protocol;

/// <summary>
/// The cipher of the values the host hands over (channel, network key and IV, message key): AES-128-CBC,
/// PKCS#7, with the bridge key and IV, as hex text. The host (or its stand-in) encrypts; the bridge decrypts.
/// </summary>
public sealed class BridgeCodec
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly byte[] key;
    private readonly byte[] iv;

    /// <summary>A codec over the bridge key and IV (16 ASCII characters each).</summary>
    /// <exception cref="ArgumentException">Key or IV is not 16 bytes.</exception>
    public BridgeCodec(string bridgeKey, string bridgeIv)
    {
        ArgumentNullException.ThrowIfNull(bridgeKey);
        ArgumentNullException.ThrowIfNull(bridgeIv);
        key = Encoding.UTF8.GetBytes(bridgeKey);
        iv = Encoding.UTF8.GetBytes(bridgeIv);
        if (key.Length != 16) throw new ArgumentException("the bridge key must be 16 bytes (AES-128)", nameof(bridgeKey));
        if (iv.Length != 16) throw new ArgumentException("the bridge IV must be 16 bytes", nameof(bridgeIv));
    }

    /// <summary>
    /// Hex text to plain text; no value (null) for empty input. Bad hex throws <see cref="FormatException"/>,
    /// text that does not decrypt throws <see cref="CryptographicException"/>.
    /// </summary>
    public string? DecryptByAES(string? input)
    {
        if (string.IsNullOrEmpty(input)) return null;
        var bytes = ProtocolCodecs.StrToHexByte(input);
        using var aes = Aes.Create();
        aes.Key = key;
        try
        {
            return StrictUtf8.GetString(aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            throw new CryptographicException("the host value does not decrypt with the bridge key", e);
        }
    }

    /// <summary>Plain text to upper-case hex, as the host hands its values over.</summary>
    public string EncryptByAES(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        using var aes = Aes.Create();
        aes.Key = key;
        return ProtocolCodecs.ToHexString(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7));
    }
}
