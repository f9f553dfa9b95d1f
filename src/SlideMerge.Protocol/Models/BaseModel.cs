namespace SlideMerge.Protocol;

/// <summary>
/// Base of every request model. The public fields of a model are the JSON members of the encrypted
/// request body; the server reads them by exactly these names.
/// </summary>
public abstract class BaseModel
{
    /// <summary>Unix seconds of the moment the body was built; stamped after signing, so never signed.</summary>
    public long timestamp;

    /// <summary>MD5 signature of the body, 32 lower-case hex digits.</summary>
    public string? signature = "";

    /// <summary>The model as JSON, unsigned and unencrypted (the plain POST uses it).</summary>
    public string GetJson() => ProtocolJson.Serialize(this, GetType());

    /// <summary>
    /// Signs the model with the message key, stamps <paramref name="now"/> as Unix seconds, serializes it and
    /// encrypts the JSON with the key of the hour band of <paramref name="now"/>'s local hour. Returns the
    /// upper-case hex text that travels as the form field "param". Changes <see cref="signature"/> and
    /// <see cref="timestamp"/>; calling it again (a retry) signs and stamps afresh.
    /// </summary>
    /// <param name="path">Endpoint path; kept for the callers' symmetry, it does not change the result.</param>
    /// <param name="cipher">The payload cipher of the scheme.</param>
    /// <param name="keys">Message key, network key and IV texts and the put switch.</param>
    /// <param name="now">The clock's current time, with the device's local offset.</param>
    public string GetJsonByAes(string path, PayloadCipher cipher, IKeyMaterial keys, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        ArgumentNullException.ThrowIfNull(keys);
        signature = RequestSigner.SignatureOf(this, keys.MessageKey);
        timestamp = now.ToUnixTimeSeconds();
        return cipher.EncryptToHex(ProtocolJson.SerializeToThreadBuffer(this, GetType()), keys, now.Hour);
    }
}
