using System.Text.Json.Serialization;

namespace SlideMerge.Protocol;

/// <summary>
/// Device-check report ("user/device") asked for by a 60001 reply. Only the check members named in
/// <see cref="sList"/> are written and signed; <c>api</c>, <c>a</c>, <c>c</c> and <c>v</c> always are.
/// </summary>
public sealed class C_60001 : CommonRequest
{
    /// <summary>The ten check members that travel only when listed in <see cref="sList"/>.</summary>
    public static IReadOnlyList<string> CheckMembers { get; } =
        ["usb", "adb", "root", "moni", "develop", "location", "vpn", "agent", "sim", "black_box"];

    public int usb;
    public int adb;
    public int root;
    public int moni;
    public int develop;
    public string? location;
    public int vpn;
    public int agent;
    public int sim;
    public string? black_box;
    public string? api = "";

    /// <summary>The check names the server asked for (exact, case-sensitive). Never serialized.</summary>
    [JsonIgnore]
    public List<string>? sList = [];

    /// <summary>Empty model, as the server reads it.</summary>
    public C_60001() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_60001(IClientInfo client) : base(client) { }

    /// <summary>True when the check member <paramref name="name"/> is listed and so written and signed.</summary>
    public bool IsListed(string name) => sList is not null && sList.Contains(name, StringComparer.Ordinal);
}
