using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using SlideMerge.Protocol;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Game;

/// <summary>
/// The ad network's published public keys, read from its file and kept: read again every few minutes, and at
/// once when a callback names a key id we do not have and the file has changed since (the network rotated).
/// </summary>
public sealed class AdNetworkKeys(string? path, ServerClock clock, TimeSpan refresh, ILogger log) : IDisposable
{
    private readonly object gate = new();
    private Dictionary<long, ECDsa> keys = [];
    private long loadedAt = long.MinValue;
    private (DateTime Written, long Length)? loadedFile;

    /// <summary>Where the keys are read from; null when none is set (then no callback checks out).</summary>
    public string? Path { get; } = path;

    public ECDsa? Find(long keyId)
    {
        lock (gate)
        {
            if (Path is null) return null;
            if (loadedAt == long.MinValue || clock.UnixSeconds - loadedAt >= refresh.TotalSeconds) Load();
            if (!keys.ContainsKey(keyId) && Stamp() != loadedFile) Load();
            return keys.GetValueOrDefault(keyId);
        }
    }

    private (DateTime, long)? Stamp()
    {
        var info = new FileInfo(Path!);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
    }

    private void Load()
    {
        loadedAt = clock.UnixSeconds;
        var stamp = Stamp();
        try
        {
            var published = JsonSerializer.Deserialize<PublishedKeys>(File.ReadAllText(Path!), new JsonSerializerOptions(JsonSerializerDefaults.Web))
                ?? new PublishedKeys();
            var fresh = new Dictionary<long, ECDsa>();
            foreach (var k in published.Keys)
            {
                var key = ECDsa.Create();
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(k.Base64), out _);
                if (key.KeySize != 256)
                {
                    key.Dispose();
                    continue;
                }
                fresh[k.KeyId] = key;
            }
            foreach (var old in keys.Values) old.Dispose();
            keys = fresh;
            loadedFile = stamp;
        }
        // Unreadable keys leave the ones we had: a network half-way through writing its file is no reason to stop paying.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or CryptographicException)
        {
            log.LogWarning("The ad network's keys in {Path} could not be read: {Error}", Path, e.Message);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var key in keys.Values) key.Dispose();
            keys = [];
        }
    }
}

/// <summary>Reward requests waiting for the network's callback of their ad key; the callback wakes them.</summary>
public sealed class VoucherWaits(GameStore store, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> waits = new(StringComparer.Ordinal);

    // Another instance on a shared database may take the callback: the wait looks at the store this often too.
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(250);

    public void Arrived(string adKey)
    {
        if (waits.TryRemove(adKey, out var waiting)) waiting.TrySetResult();
    }

    /// <summary>Until a callback for the ad key has been kept, or <paramref name="max"/> has passed on the server's clock.</summary>
    public async Task WaitAsync(long playerId, string adKey, TimeSpan max, CancellationToken cancel)
    {
        var deadline = time.GetUtcNow() + max;
        while (!await store.HasVoucherAsync(playerId, adKey).ConfigureAwait(false))
        {
            var left = deadline - time.GetUtcNow();
            if (left <= TimeSpan.Zero) return;
            var signal = waits.GetOrAdd(adKey, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            if (await store.HasVoucherAsync(playerId, adKey).ConfigureAwait(false)) return;
            await Task.WhenAny(signal.Task, Task.Delay(left < Poll ? left : Poll, time, cancel)).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
        }
    }
}

/// <summary>The route the ad network calls when a rewarded video was watched to its end.</summary>
public sealed class AdCallbacks(ServerSettings settings, AdNetworkKeys keys, GameStore store, VoucherWaits waits, ServerClock clock,
    IAdCallbackCounter metrics, ILogger log)
{
    public void Map(WebApplication app)
    {
        app.MapGet(RewardCallback.Route, async (HttpContext http) =>
        {
            IResult Refuse(string outcome, int status)
            {
                metrics.Callback(outcome);
                log.LogWarning("Ad network callback refused: {Outcome}", outcome);
                return Results.Json(new { error = outcome }, statusCode: status);
            }

            if (!RewardCallback.TryParse(http.Request.QueryString.Value ?? "", out var signed)) return Refuse("bad_form", 400);
            var key = keys.Find(signed.KeyId);
            if (key is null) return Refuse("unknown_key", 400);
            if (!signed.VerifiedBy(key)) return Refuse("bad_signature", 403);
            var callback = signed.Callback;
            var maxAgeMs = settings.Rules.AdVouching.MaxAgeSeconds * 1000L;
            if (Math.Abs(clock.Provider.GetUtcNow().ToUnixTimeMilliseconds() - callback.TimestampMs) > maxAgeMs) return Refuse("stale", 400);
            if (!long.TryParse(callback.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var playerId)
                || !int.TryParse(callback.RewardItem, NumberStyles.None, CultureInfo.InvariantCulture, out var point)
                || callback.TransactionId.Length is 0 or > 128 || callback.CustomData.Length is 0 or > 128)
                return Refuse("bad_form", 400);
            bool? kept;
            try
            {
                kept = await store.KeepVoucherAsync(callback.TransactionId, callback.CustomData, playerId, point, signed.KeyId,
                    callback.TimestampMs);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                // Not kept: the network hears so and sends the callback again, as networks do until they hear 200.
                metrics.Callback("not_kept");
                log.LogWarning("Ad network callback not kept: {Error}", e.GetType().Name + ": " + e.Message);
                return Results.Json(new { error = "not kept, send it again" }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            if (kept is null) return Refuse("not_issued", 400);
            // A repeat (the network retries until it hears 200) is answered as the first and keeps nothing more.
            metrics.Callback(kept.Value ? "kept" : "repeat");
            waits.Arrived(callback.CustomData);
            return Results.Json(new { ok = true });
        });
    }
}
