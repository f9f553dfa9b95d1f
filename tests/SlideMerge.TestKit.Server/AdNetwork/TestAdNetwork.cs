using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using SlideMerge.Protocol;

namespace SlideMerge.TestKit.Server;

/// <summary>
/// The test kit's simulated ad network, for the server's tests (which have no game and so no simulated host):
/// the same network as the host's (SlideMerge.HostSim.SimAdNetwork), with the same files in its folder, so a
/// host started on that folder signs with the same keys. It calls the server's reward route with a signed
/// callback for a watched video and publishes the public halves of its keys in a file the server reads; its
/// private keys stay in its folder, owner-only.
/// </summary>
public sealed class TestAdNetwork : IDisposable
{
    public const string PrivateFileName = "adnet.keys.json";
    public const string PublishedFileName = "verifier-keys.json";
    public const string NetworkName = "simad";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private List<KeyEntry> keys;
    private int pending;
    private const int SendAttempts = 3;

    /// <summary>The network of <paramref name="folder"/>: its keys are read from there, or made and kept there.</summary>
    public TestAdNetwork(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
            else Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        keys = ReadKeys() ?? [];
        if (keys.Count == 0) Rotate();
        else Publish();
    }

    public string Folder { get; }

    /// <summary>The file the server reads the network's public keys from.</summary>
    public string PublishedKeysPath => Path.Combine(Folder, PublishedFileName);

    /// <summary>Where the callbacks go (the game server's reward route); null sends none. Loopback addresses only.</summary>
    public Uri? CallbackUrl
    {
        get => callbackUrl;
        set
        {
            // The network only ever calls a server on this machine.
            if (value is not null && !(value.IsAbsoluteUri && value.IsLoopback))
                throw new ArgumentException("the simulated ad network calls loopback addresses only, not " + value, nameof(value));
            callbackUrl = value;
            callbackText = value?.GetLeftPart(UriPartial.Path);
        }
    }

    private Uri? callbackUrl;
    private string? callbackText;

    /// <summary>The id of the key that signs now.</summary>
    public long CurrentKeyId
    {
        get { lock (gate) return keys[^1].KeyId; }
    }

    /// <summary>Callbacks sent but not answered yet.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Callbacks the server answered with something other than 200, with the status.</summary>
    public event Action<string, int>? Refused;

    /// <summary>
    /// A new signing key; the one before it stays published, so a callback signed a moment ago still checks.
    /// Older ones are withdrawn.
    /// </summary>
    public long Rotate()
    {
        lock (gate)
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var id = keys.Count == 0 ? RandomNumberGenerator.GetInt32(1_000_000, 2_000_000_000) : keys[^1].KeyId + 1;
            keys = [.. keys.TakeLast(1), new KeyEntry { KeyId = id, Pkcs8 = Convert.ToBase64String(key.ExportPkcs8PrivateKey()) }];
            WriteOwnerOnly(Path.Combine(Folder, PrivateFileName), JsonSerializer.Serialize(new KeyFile { Keys = keys }, Json));
            Publish();
            return id;
        }
    }

    /// <summary>The signed query of a callback for this video, as the network would send it (signed with the current key).</summary>
    public string SignedQuery(RewardCallback callback)
    {
        ECDsa key;
        long id;
        lock (gate)
        {
            if (signer is null || signerId != keys[^1].KeyId)
            {
                signer?.Dispose();
                signer = ECDsa.Create();
                signer.ImportPkcs8PrivateKey(Convert.FromBase64String(keys[^1].Pkcs8), out _);
                signerId = keys[^1].KeyId;
            }
            (key, id) = (signer, signerId);
            // Signing with one key object from several threads at once is not safe: sign under the lock.
            return callback.SignedQuery(key, id);
        }
    }

    private ECDsa? signer;
    private long signerId;

    /// <summary>The callback of one watched video: the ad key it was loaded with, the user id the SDK was given, the point it was shown for.</summary>
    public RewardCallback CallbackFor(string adKey, string userId, string point, long timestampMs) =>
        new(NetworkName, "sim-reward-unit", adKey, 1, point, timestampMs, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), userId);

    /// <summary>Sends the callback of a watched video to <see cref="CallbackUrl"/> and waits for the answer (true: 200).</summary>
    public async Task<bool> SendAsync(RewardCallback callback)
    {
        var target = callbackText;
        if (target is null) return false;
        var url = target + "?" + SignedQuery(callback);
        Interlocked.Increment(ref pending);
        try
        {
            // As networks do, a callback the server could not take (5xx, no answer) is sent again, a few times.
            for (var attempt = 1; ; attempt++)
            {
                int status;
                try
                {
                    using var reply = await http.GetAsync(url).ConfigureAwait(false);
                    if (reply.IsSuccessStatusCode) return true;
                    status = (int)reply.StatusCode;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    status = 0;
                }
                if (attempt >= SendAttempts || status is >= 400 and < 500)
                {
                    Refused?.Invoke(callback.TransactionId, status);
                    return false;
                }
                await Task.Delay(100 * attempt).ConfigureAwait(false);
            }
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }

    /// <summary>Sends without waiting, as the network does while the player closes the video.</summary>
    public void Send(RewardCallback callback) => _ = Task.Run(() => SendAsync(callback));

    private void Publish()
    {
        var published = new PublishedKeys();
        foreach (var k in keys)
        {
            using var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(k.Pkcs8), out _);
            var spki = key.ExportSubjectPublicKeyInfo();
            published.Keys.Add(new PublishedKey
            {
                KeyId = k.KeyId, Base64 = Convert.ToBase64String(spki), Pem = key.ExportSubjectPublicKeyInfoPem(),
            });
        }
        var temp = PublishedKeysPath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(published, Json));
        File.Move(temp, PublishedKeysPath, overwrite: true);
    }

    private List<KeyEntry>? ReadKeys()
    {
        var path = Path.Combine(Folder, PrivateFileName);
        if (!File.Exists(path)) return null;
        try
        {
            var file = JsonSerializer.Deserialize<KeyFile>(File.ReadAllText(path), Json);
            var list = file?.Keys.Where(k => k.Pkcs8.Length > 0).ToList();
            if (list is null || list.Count == 0) return null;
            foreach (var k in list)
            {
                using var key = ECDsa.Create();
                key.ImportPkcs8PrivateKey(Convert.FromBase64String(k.Pkcs8), out _);
            }
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
            return list;
        }
        // A damaged key file is replaced by a new key: the network's old callbacks are gone anyway.
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException)
        {
            return null;
        }
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        var temp = path + ".tmp";
        if (OperatingSystem.IsWindows()) File.WriteAllText(temp, text);
        else
        {
            using (var stream = new FileStream(temp, new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = OwnerOnly,
            }))
            using (var writer = new StreamWriter(stream))
                writer.Write(text);
            File.SetUnixFileMode(temp, OwnerOnly);
        }
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose()
    {
        http.Dispose();
        lock (gate) signer?.Dispose();
    }

    private sealed class KeyFile
    {
        public List<KeyEntry> Keys { get; set; } = [];
    }

    private sealed class KeyEntry
    {
        public long KeyId { get; set; }
        public string Pkcs8 { get; set; } = "";
    }

    /// <summary>Milliseconds since 1970 of a Unix time in seconds (the host's clock).</summary>
    public static long Millis(long unixSeconds) => checked(unixSeconds * 1000);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"the test kit's ad network in {Folder}");
}
