using System.Net;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Platform;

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
            Latest.Clear();
            lock (Shared)
            {
                Shared.Clear();
                SharedOrder.Clear();
            }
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

    /// <summary>How many pictures <see cref="LoadShared"/> keeps.</summary>
    public const int SharedLimit = 32;

    private static readonly Dictionary<string, Texture> Shared = new(StringComparer.Ordinal);
    // Oldest first.
    private static readonly List<string> SharedOrder = new();

    /// <summary>
    /// The picture at <paramref name="link"/>, downloaded once and then given again as the same texture. An offer's
    /// icon is asked for each time its row comes into view, and every new texture would go to the graphics card
    /// again and stay there. A failed download is not kept, so the next view tries again; the newest
    /// <see cref="SharedLimit"/> pictures are kept.
    /// </summary>
    public static async Task<Texture?> LoadShared(string? link)
    {
        var key = link?.Trim() ?? "";
        lock (Shared)
        {
            if (Shared.TryGetValue(key, out var kept)) return kept;
        }
        var texture = await Load(link).ConfigureAwait(false);
        if (texture == null) return null;
        lock (Shared)
        {
            // Two rows with the same icon may both have downloaded it: the first one kept wins.
            if (Shared.TryGetValue(key, out var first)) return first;
            Shared[key] = texture;
            SharedOrder.Add(key);
            while (SharedOrder.Count > SharedLimit)
            {
                Shared.Remove(SharedOrder[0]);
                SharedOrder.RemoveAt(0);
            }
        }
        return texture;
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

    /// <summary>Pictures larger than this on either side are refused before decoding (a head picture is small).</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// The picture in these bytes as RGBA, or null (logged) when they are not one. The same decoder runs in
    /// the window and headless; only PNG, JPEG, BMP and GIF (its first frame) are taken, told apart by their
    /// first bytes, and the size is read from the header before any pixel is decoded.
    /// </summary>
    public static Texture? Decode(byte[] bytes)
    {
        try
        {
            if (!IsPicture(bytes)) throw new InvalidDataException("not a picture (PNG, JPEG, BMP or GIF)");
            if (bytes[0] == 0xFF && !JpegSegmentsFit(bytes)) throw new InvalidDataException("the JPEG is cut off inside a segment");
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                ?? throw new InvalidDataException("the picture's header cannot be read");
            if (info.Width <= 0 || info.Height <= 0) throw new InvalidDataException("the picture has no pixels");
            if (info.Width > MaxSide || info.Height > MaxSide)
                throw new InvalidDataException($"the picture is too large ({info.Width}×{info.Height}, at most {MaxSide} a side)");
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width != info.Width || image.Height != info.Height || image.Data.Length != image.Width * image.Height * 4)
                throw new InvalidDataException("the picture could not be decoded");
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Bytes from the network: whatever the decoder makes of them, the game goes on without the picture.
            GameLog.Debug("图片无法解码：" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Whether every segment of a JPEG lies inside the bytes. The decoder spins for ever on a segment that
    /// runs past the end (a cut-off download, or a hostile server's six bytes), so such a file never reaches it.
    /// The entropy-coded data after each scan header is stepped over; a file may end inside it.
    /// </summary>
    internal static bool JpegSegmentsFit(ReadOnlySpan<byte> b)
    {
        var i = 2; // after the start-of-image marker
        while (i < b.Length)
        {
            if (b[i] != 0xFF) return false;
            while (i < b.Length && b[i] == 0xFF) i++; // fill bytes
            if (i >= b.Length) return true;
            var marker = b[i++];
            if (marker == 0xD9) return true; // end of image
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // markers without a length
            if (i + 2 > b.Length) return false;
            var length = b[i] << 8 | b[i + 1];
            if (length < 2 || i + length > b.Length) return false;
            i += length;
            if (marker != 0xDA) continue;
            // A scan: its data runs to the next marker that is not a stuffed 0xFF00 or a restart.
            while (i < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                if (i + 1 >= b.Length) return true;
                var next = b[i + 1];
                if (next == 0x00 || next is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                if (next == 0xFF) { i++; continue; }
                break;
            }
        }
        return true;
    }

    private static bool IsPicture(ReadOnlySpan<byte> b) =>
        b is [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, ..]
        || b is [0xFF, 0xD8, 0xFF, ..]
        || b is [(byte)'B', (byte)'M', _, _, _, _, _, _, _, _, _, _, _, _, ..]
        || b is [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'7' or (byte)'9', (byte)'a', ..];
}
