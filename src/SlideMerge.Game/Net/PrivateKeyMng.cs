using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

/// <summary>
/// The payload cipher, hex and hash operations of the wire format. The key texts come from the host at
/// every call and the key and IV are derived anew each time for the hour band of the game clock; nothing
/// derived is kept, and no key is ever written to the log or into an exception message.
/// </summary>
public sealed class PrivateKeyMng : Behaviour
{
    public static PrivateKeyMng? instance;

    // Requests can be built before the scene's object exists (the developer tool has no scene); they get
    // a component of their own that nobody registered.
    private static PrivateKeyMng? detached;
    private static PayloadCipher? sharedCipher;

    static PrivateKeyMng()
    {
        GameStatics.OnReset(() => detached = null);
    }

    /// <summary>The scene's component, or a detached one when the scene has none.</summary>
    public static PrivateKeyMng Current => instance ?? (detached ??= new PrivateKeyMng());

    protected override void Awake()
    {
        instance = this;
    }

    // The band table and transform constants are the ones the server uses; they are not secrets of the
    // login and never change while the game runs.
    private static PayloadCipher Cipher =>
        sharedCipher ??= new PayloadCipher(ProtocolSettings.FindDefault().Scheme, GameLog.Debug);

    /// <summary>The key texts the host hands over, read afresh for each call.</summary>
    private static IKeyMaterial HostKeys() =>
        new KeyMaterial(AndroidUnityTools.GetMSGKey() ?? "", AndroidUnityTools.GetNetK() ?? "",
            AndroidUnityTools.GetNetV() ?? "", AndroidUnityTools.GetIsPut());

    /// <summary>The local hour 0-23 of the game clock.</summary>
    public int GetDateTimeNowH() => Time.LocalNow.Hour;

    /// <summary>UTF-8 text to upper-case hex ciphertext with the key of the current hour band.</summary>
    public string EncryptByAES(string input) => Cipher.Encrypt(input, HostKeys(), GetDateTimeNowH());

    /// <summary>
    /// Hex ciphertext to text with the key of the current hour band; "" for empty input, without reading the
    /// keys. Bad hex throws <see cref="FormatException"/>, text that does not decrypt
    /// <see cref="System.Security.Cryptography.CryptographicException"/>.
    /// </summary>
    public string DecryptByAES(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Cipher.Decrypt(input, HostKeys(), GetDateTimeNowH());

    /// <summary>
    /// Signs the model with the host's message key, stamps the clock's time and returns its encrypted JSON:
    /// the form value "param" of one attempt.
    /// </summary>
    public string GetJsonByAes(BaseModel message, string str)
    {
        ArgumentNullException.ThrowIfNull(message);
        var now = EngineRuntime.Current.Clock.GetLocalNow();
        return message.GetJsonByAes(str, Cipher, HostKeys(), now);
    }

    public string GetMd5(string input) => ProtocolCodecs.GetMd5(input);

    public string ToHexString(byte[]? bytes) => ProtocolCodecs.ToHexString(bytes);

    public byte[] StrToHexByte(string hexString) => ProtocolCodecs.StrToHexByte(hexString);

    /// <summary>The derived key text of hour <paramref name="h"/> (32 lower-case hex digits).</summary>
    public string GetNetWorkKey(int h) => Cipher.GetNetWorkKey(AndroidUnityTools.GetNetK() ?? "", h);

    /// <summary>The derived IV text of hour <paramref name="h"/> (32 lower-case hex digits; the IV uses 16).</summary>
    public string GetNetWorkIV(int h) => Cipher.GetNetWorkIV(AndroidUnityTools.GetNetV() ?? "", h);

    public string Confusion1(string s) => Cipher.Confusion1(s);
    public string Confusion2(string s) => Cipher.Confusion2(s);
    public string Confusion3(string s) => Cipher.Confusion3(s);
    public string Confusion4(string s) => Cipher.Confusion4(s);
    public string Confusion5(string s) => Cipher.Confusion5(s);
    public string Confusion6(string s) => Cipher.Confusion6(s);
    public string Confusion7(string s) => Cipher.Confusion7(s);
    public string Confusion8(string s) => Cipher.Confusion8(s);
}

/// <summary>The request model's own spelling of the encrypted body.</summary>
public static class BaseModelExtensions
{
    /// <summary>Signs, stamps and encrypts the model for the path <paramref name="str"/>.</summary>
    public static string GetJsonByAes(this BaseModel message, string str) =>
        PrivateKeyMng.Current.GetJsonByAes(message, str);
}
