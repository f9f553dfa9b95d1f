/*
 * Supplies the fixed keys, client and cipher that the protocol tests build their requests from,
 * and small readers for the JSON that comes out. Cipher joins the fixed Scheme with an optional
 * log, while the key material is passed separately on each call.
 */
using System.Text.Json;

namespace SlideMerge.Protocol.Tests;

/// <summary>A fixed scheme and keys, so the known answers below do not move when config/ changes.</summary>
internal static class TestKit
{
    public const string MessageKey = "test-message-key-0001";
    public const string NetKey = "K3y-for-tests-0123";
    public const string NetIv = "Iv-for-tests-4567";

    /// <summary>
    /// Expected values that pass through this cipher depend on each number here, so a change means
    /// working them out again.
    /// </summary>
    public static readonly ConfusionScheme Scheme = new(
        [[1, 2, 3, 4], [5, 6, 7, 8], [8, 7, 6, 5], [4, 3, 2, 1], [2, 4, 6, 8], [1, 3, 5, 7], [7, 5, 3, 1], [6, 1, 8, 2]],
        confusion5Suffix: "#x", confusion2Shift: 3, confusion3Shift: 2,
        confusion6Add: 12345, confusion7Subtract: 1000, confusion8Multiply: 7);

    public static readonly KeyMaterial Derived = new(MessageKey, NetKey, NetIv, isPut: false);
    public static readonly KeyMaterial Put = new(MessageKey, "PutKey-16-bytes!", "PutIv--16-bytes!", isPut: true);
    public static readonly ClientInfo Client = new("ch", "1.0");

    public static PayloadCipher Cipher(List<string>? log = null) => new(Scheme, log is null ? null : log.Add);

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can keep it without holding the
    /// document.
    /// </summary>
    public static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    public static HashSet<string> MemberNames(string json) =>
        [.. Parse(json).EnumerateObject().Select(p => p.Name)];
}
