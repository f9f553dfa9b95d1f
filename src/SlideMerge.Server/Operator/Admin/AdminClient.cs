/*
 * Turns admin API calls into awaitable methods over one HttpClient that carries the admin token on
 * each request. A call builds a relative path, sends it, and passes the response to a shared check
 * that turns a non-success status into an exception; JSON answers come back as raw JsonElement.
 * Withdrawal decisions skip that check and return their status. The client is owned here, so
 * disposing this object ends its use.
 */
using System.Text.Json;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Operator.Admin;

/// <summary>The admin API from C#: what the tests and the developer console call.</summary>
public sealed class AdminClient : IDisposable
{
    private readonly HttpClient http;

    public AdminClient(Uri baseUrl, string adminToken)
    {
        http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Add(AdminEndpoints.TokenHeader, adminToken);
    }

    public async Task QueueAsync(params QueuedReply[] replies)
    {
        // Even a single reply goes out as a JSON array, which the endpoint accepts as well as a
        // lone object.
        using var response = await http.PostAsJsonAsync("admin/queue", replies).ConfigureAwait(false);
        await EnsureAsync(response).ConfigureAwait(false);
    }

    public async Task ClearQueueAsync(string? path = null)
    {
        // Null clears the replies of all paths. Escaping keeps a path in one query value: "a/b&c"
        // is sent as "a%2Fb%26c".
        using var response = await http.DeleteAsync(path is null ? "admin/queue" : "admin/queue?path=" + Uri.EscapeDataString(path))
            .ConfigureAwait(false);
        await EnsureAsync(response).ConfigureAwait(false);
    }

    public Task<JsonElement> PlayerAsync(long id) => GetAsync("admin/players/" + id);

    public Task<JsonElement> PlayersAsync() => GetAsync("admin/players");

    public Task<JsonElement> TablesAsync() => GetAsync("admin/tables");

    public async Task<JsonElement> CreditAsync(long id, long hongbao, long balance = 0)
    {
        // The property names must stay hongbao and balance: the server refuses a body with a
        // member it does not know.
        using var response = await http.PostAsJsonAsync($"admin/players/{id}/credit", new { hongbao, balance }).ConfigureAwait(false);
        await EnsureAsync(response).ConfigureAwait(false);
        return await response.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
    }

    /// <summary>Approves or rejects a waiting withdrawal; the HTTP status tells what became of it (200, 404, 409).</summary>
    public async Task<System.Net.HttpStatusCode> DecideAsync(long withdrawal, bool approve, string reason)
    {
        // No EnsureAsync here, so a 404 or 409 is a result for the caller to compare, not an
        // exception. A 400 for a blank reason comes back the same way.
        using var response = await http.PostAsJsonAsync($"admin/withdrawals/{withdrawal}/{(approve ? "approve" : "reject")}", new { reason })
            .ConfigureAwait(false);
        return response.StatusCode;
    }

    public async Task<JsonElement> PendingAsync()
    {
        using var response = await http.GetAsync("admin/withdrawals/pending").ConfigureAwait(false);
        await EnsureAsync(response).ConfigureAwait(false);
        return await response.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
    }

    public async Task ResetAsync()
    {
        using var response = await http.PostAsync("admin/reset", null).ConfigureAwait(false);
        await EnsureAsync(response).ConfigureAwait(false);
    }

    private async Task<JsonElement> GetAsync(string path)
    {
        using var response = await http.GetAsync(path).ConfigureAwait(false);
        await EnsureAsync(response).ConfigureAwait(false);
        return await response.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
    }

    private static async Task EnsureAsync(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode) return;
        // The body holds the server's reason for refusing, so it goes into the message; the status
        // is also kept on the exception for callers that branch on it.
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        throw new HttpRequestException($"admin API answered {(int)response.StatusCode}: {text}", null, response.StatusCode);
    }

    public void Dispose() => http.Dispose();
}
