using System.Net;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// Downloads pictures (head pictures, offer icons) into textures: http(s) only, a size limit, a time-out,
/// and decoding that refuses what is not a picture. Failures give null, never an exception, and the
/// download never holds up the frame loop.
/// </summary>
public static class PictureLoader
{
    public const int MaxBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long one download may take, headers and body together (real time: the network is not on the game clock).</summary>
    public static TimeSpan Timeout { get; set; } = DefaultTimeout;

    static PictureLoader()
    {
        GameStatics.OnReset(() =>
        {
            Timeout = DefaultTimeout;
            PlatformDecoder = null;
            Latest.Clear();
        });
    }

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        AutomaticDecompression = DecompressionMethods.All,
    })
    // Each download has its own time-out below.
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Turns picture bytes into a texture. The window installs its own (PNG, JPEG, BMP, GIF); without
    /// it PNG is read here.
    /// </summary>
    public static Func<byte[], Texture?>? PlatformDecoder { get; set; }

    public static async Task<Texture?> Load(string? link)
    {
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            GameLog.Debug("图片链接无效：" + (link ?? ""));
            return null;
        }
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                GameLog.Debug($"图片下载失败：{(int)response.StatusCode}");
                return null;
            }
            if (response.Content.Headers.ContentLength > MaxBytes)
            {
                GameLog.Debug("图片太大");
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBytes)
                {
                    GameLog.Debug("图片太大");
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
            // Decoding is work for a pool thread, not the frame loop.
            var bytes = buffer.ToArray();
            return await Task.Run(() => Decode(bytes)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            GameLog.Debug("图片下载失败：" + e.Message);
            return null;
        }
    }

    // The newest download asked for each picture slot; an older one that ends later is dropped.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RawImage, object> Latest = new();

    /// <summary>
    /// Downloads a head picture onto <paramref name="icon"/>; a newer request for the same icon wins. A failed
    /// download shows nothing and writes "头像的链接错误".
    /// </summary>
    public static void ShowHeadPicture(RawImage? icon, string link)
    {
        var request = new object();
        if (icon != null) Latest.AddOrUpdate(icon, request);
        Tasks.Run(async () =>
        {
            var texture = await Load(link);
            if (texture == null)
            {
                GameLog.Debug("头像的链接错误");
                return;
            }
            if (icon != null && Latest.TryGetValue(icon, out var newest) && ReferenceEquals(newest, request)) icon.Texture = texture;
        }, "head picture");
    }

    /// <summary>The picture in these bytes, or null (logged) when they are not one.</summary>
    public static Texture? Decode(byte[] bytes)
    {
        try
        {
            if (PlatformDecoder != null) return PlatformDecoder(bytes);
            return PngDecoder.Decode(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException)
        {
            GameLog.Debug("图片无法解码：" + e.Message);
            return null;
        }
    }
}
