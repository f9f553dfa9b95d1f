/*
 * Pairs an endpoint's outcome with the type its data is declared as, since Data itself is only an
 * object. Successes, refusals and the two check replies are all built here, and a Refusal converts
 * implicitly, so an endpoint can return one directly.
 */
using SlideMerge.Protocol;

namespace SlideMerge.Server.Wire;

/// <summary>The inner envelope an endpoint answers with: errcode, errmsg and the typed data.</summary>
public sealed record Reply(int Errcode, string Errmsg, object? Data, Type? DataType, string? Rule = null)
{
    /// <summary>
    /// Records the static T, not the runtime type of the data.
    /// </summary>
    public static Reply Ok<T>(T data) => new(Codes.Ok, "success", data, typeof(T));

    public static readonly Reply Done = new(Codes.Ok, "success", null, null);

    public static Reply From(Refusal refusal) => new(refusal.Code, refusal.Message, null, null, refusal.Rule);

    public static Reply DeviceCheck(IEnumerable<string> check, string api, string? errmsg = null) =>
        new(Codes.DeviceCheck, errmsg ?? Codes.DefaultMessage(Codes.DeviceCheck), new S_60001 { check = [.. check], api = api },
            typeof(S_60001));

    /// <summary>
    /// ToList runs the query here and matches the declared List type.
    /// </summary>
    public static Reply NetworkCheck(IEnumerable<(string Code, string Domain)> domains, string? errmsg = null) =>
        new(Codes.NetworkCheck, errmsg ?? Codes.DefaultMessage(Codes.NetworkCheck),
            domains.Select(d => new S_60002_Item { code = d.Code, domain = d.Domain }).ToList(), typeof(List<S_60002_Item>));

    public static implicit operator Reply(Refusal refusal) => From(refusal);
}
