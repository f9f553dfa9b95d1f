using System.Text.Json;

namespace SlideMerge.Protocol;

/// <summary>One endpoint: its path, request model, reply payload type and the attempt count the game uses.</summary>
/// <param name="Path">Path appended to the base address, without a leading "/".</param>
/// <param name="Request">The request model.</param>
/// <param name="Reply">The type of the reply envelope's <c>data</c>; null when the caller reads only <c>errcode</c>.</param>
/// <param name="RequestCount">Attempts of the encrypted POST.</param>
public sealed record ApiEndpoint(string Path, Type Request, Type? Reply, int RequestCount);

/// <summary>Every endpoint of the game server. Two paths take two request models each.</summary>
public static class ApiCatalogue
{
    /// <summary>The catalogue, in the order the game meets the endpoints.</summary>
    public static IReadOnlyList<ApiEndpoint> Endpoints { get; } =
    [
        new("traffic/permission", typeof(C_Permission), typeof(S_Permission_Data), 3),
        new("auth/guestlogin", typeof(C_GuestLogin), typeof(S_LoginData), 3),
        new("auth/wxlogin", typeof(C_GuestLogin), typeof(S_LoginData), 3),
        new("auth/wxlogin", typeof(C_WxLogin), typeof(S_LoginData), 1),
        new("user/device", typeof(C_DeviceInfo), typeof(S_DeviceInfo), 3),
        new("user/device", typeof(C_60001), typeof(S_DeviceInfo), 3),
        new("user/ping", typeof(C_60002), null, 3),
        new("user/log", typeof(C_Log), null, 3),
        new("cash/pos/config", typeof(C_Config), typeof(S_Config_data), 3),
        new("traffic/domain", typeof(C_traffic_domain), typeof(List<S_60002_Item>), 3),
        new("cash/key", typeof(C_key), typeof(List<string>), 3),
        new("user/collect", typeof(C_user_collect), null, 3),
        new("cash/check", typeof(C_Check), typeof(S_Check), 3),
        new("cash/add/pre", typeof(C_Pre), typeof(S_Pre), 3),
        new("cash/send/time", typeof(C_Time), typeof(S_Time), 3),
        new("cash/add/ad", typeof(C_AddAd), typeof(S_AddAd), 3),
        new("cash/add/ad", typeof(C_AddAd_other), typeof(S_AddAd), 3),
        new("cash/update/one", typeof(C_UpdateOne), null, 3),
        new("cash/update", typeof(C_Update), null, 3),
        new("cash/give/division", typeof(C_Division), null, 3),
        new("cash/give/reward", typeof(C_Reward), typeof(S_Reward), 3),
        new("cash/give/reward", typeof(C_Sign_In), typeof(S_Reward), 3),
        new("user/info", typeof(C_Cash), typeof(S_Cash), 3),
        new("pay/config", typeof(C_Cash), typeof(S_Cash_Config), 3),
        new("pay/money/list", typeof(C_MoneyList), typeof(List<S_MoneyList_Data_Data>), 3),
        new("user/balance", typeof(C_UserBalance), null, 3),
        new("pay/withdraw", typeof(C_Withdraw), typeof(S_Withdraw), 3),
        new("pay/order/list", typeof(C_Order), typeof(S_Order_Data), 3),
        new("user/day/sign", typeof(C_Sign), typeof(S_Sign), 3),
        new("traffic/mission", typeof(C_Mission), typeof(S_Mission), 3),
        new("traffic/mission/click", typeof(C_MissionClick), null, 3),
        new("user/bind/qq", typeof(C_BindQQ), null, 3),
    ];

    /// <summary>The endpoints of a path (none for an unknown path).</summary>
    public static IReadOnlyList<ApiEndpoint> ForPath(string path) =>
        [.. Endpoints.Where(e => string.Equals(e.Path, path, StringComparison.Ordinal))];

    /// <summary>
    /// The endpoint a decrypted request body belongs to, or null for an unknown path. Where a path takes two
    /// models the members decide: the device record always writes <c>tag</c> and the device-check report
    /// never does; the WeChat login writes <c>w_code</c> and the token login does not; the sign-in reward
    /// writes <c>sign_id</c>; the other ad shows write no <c>video_point</c>.
    /// </summary>
    /// <exception cref="JsonException">The body is not a JSON object.</exception>
    public static ApiEndpoint? Resolve(string path, string json)
    {
        var candidates = ForPath(path);
        if (candidates.Count <= 1) return candidates.Count == 1 ? candidates[0] : null;
        using var document = ParseObject(json);
        var root = document.RootElement;
        Type chosen = path switch
        {
            "user/device" => Has(root, "tag") ? typeof(C_DeviceInfo) : typeof(C_60001),
            "auth/wxlogin" => Has(root, "w_code") ? typeof(C_WxLogin) : typeof(C_GuestLogin),
            "cash/give/reward" => Has(root, "sign_id") ? typeof(C_Sign_In) : typeof(C_Reward),
            "cash/add/ad" => Has(root, "video_point") ? typeof(C_AddAd) : typeof(C_AddAd_other),
            _ => candidates[0].Request,
        };
        return candidates.First(e => e.Request == chosen);
    }

    private static bool Has(JsonElement root, string name) =>
        root.EnumerateObject().Any(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    private static JsonDocument ParseObject(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = ProtocolJson.MaxDepth });
        }
        catch (JsonException e)
        {
            throw new JsonException($"the request body is not JSON: {e.Message}", e);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new JsonException("the request body is not a JSON object");
        }
        return document;
    }
}
