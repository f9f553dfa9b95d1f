using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;

namespace SlideMerge.Protocol;

/// <summary>A decrypted request read as its model, with the outcome of the signature check.</summary>
/// <param name="Model">The request as the server will use it.</param>
/// <param name="IsSignatureValid">True when the sent signature matches the one recomputed over <paramref name="Model"/>.</param>
public sealed record VerifiedRequest(BaseModel Model, bool IsSignatureValid);

/// <summary>
/// The server's check of a decrypted request body: read it as the endpoint's model, recompute the signature
/// over the values just read and compare it in constant time with the one sent.
/// </summary>
public static class RequestVerifier
{
    /// <summary>Reads and checks <paramref name="json"/> as <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of the model.</exception>
    public static (T Model, bool IsSignatureValid) Verify<T>(string json, string messageKey) where T : BaseModel
    {
        var result = Verify(json, typeof(T), messageKey);
        return ((T)result.Model, result.IsSignatureValid);
    }

    /// <summary>Reads and checks <paramref name="json"/> as <paramref name="modelType"/> (a <see cref="BaseModel"/>).</summary>
    /// <exception cref="JsonException">The text is not a JSON object of the model.</exception>
    public static VerifiedRequest Verify(string json, Type modelType, string messageKey)
    {
        ArgumentNullException.ThrowIfNull(modelType);
        if (!typeof(BaseModel).IsAssignableFrom(modelType) || modelType.IsAbstract)
            throw new ArgumentException($"{modelType.Name} is not a request model", nameof(modelType));
        if (ProtocolJson.Deserialize(json, modelType) is not BaseModel model)
            throw new JsonException($"cannot read {modelType.Name}: the body is not a JSON object");
        if (model is C_60001 report)
            report.sList = ListedChecks(json!);
        // The signature alone, straight from the values' bytes: the signed text itself is not needed here.
        var expected = RequestSigner.SignatureOf(model, messageKey);
        var sent = model.signature ?? "";
        // The expected text is hex digits only, so comparing the texts' own UTF-16 bytes is the same test as
        // comparing their ASCII bytes (where anything outside ASCII would be "?"), without making either.
        var valid = CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(expected.AsSpan()), MemoryMarshal.AsBytes(sent.AsSpan()));
        return new VerifiedRequest(model, valid);
    }

    // The report's list is never sent: the members that came are the ones the client signed.
    private static List<string> ListedChecks(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = ProtocolJson.MaxDepth });
        var listed = new List<string>();
        foreach (var property in document.RootElement.EnumerateObject())
            if (C_60001.CheckMembers.Contains(property.Name) && !listed.Contains(property.Name))
                listed.Add(property.Name);
        return listed;
    }
}
