using System.Net;
using System.Text;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

/// <summary>
/// The only way the game talks to its server: the encrypted multipart POST with its retries, the reply
/// decoder, two plain calls, the device and activity reports and the logout. Every operation starts on
/// the main thread and resumes there after each wait and each network await.
/// </summary>
public static partial class HttpHelper
{
    /// <summary>The server's base address, taken from the host on first use.</summary>
    public static string baseUrl = "";

    /// <summary>The check list (JSON) of the last unsolicited device-check report sent in this run.</summary>
    public static string c60001_slist = "";

    /// <summary>Replies larger than this fail the attempt instead of filling memory.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    /// <summary>Wait after an empty 2xx reply before the next attempt.</summary>
    public const int EmptyReplyWaitMs = 100;

    /// <summary>Wait after a failed attempt before the next one.</summary>
    public const int FailedAttemptWaitMs = 1000;

    // Real time: the network does not run on the game clock.
    private static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(30);

    private const string GetUserAgent =
        "Mozilla/5.0 (Windows NT 6.1; WOW64) AppleWebKit/537.11 (KHTML, like Gecko) Chrome/23.0.1271.95 Safari/537.11";

    // One pool of connections for the whole process. Each attempt still gets a client of its own (and
    // drops it when it ends), but a client per attempt over its own handler would open a new socket every
    // time and leave the old one waiting to close; under load that runs out of ports.
    private static readonly SocketsHttpHandler SharedHandler = NewTransportHandler();

    /// <summary>A handler with the game's pool settings, for a transport that sits in front of the server's address.</summary>
    public static SocketsHttpHandler NewTransportHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        // Redirects are followed by SendAsync below, which knows where the request may go.
        AllowAutoRedirect = false,
    };

    /// <summary>Redirects followed for one attempt before it counts as failed.</summary>
    public const int MaxRedirects = 3;

    static HttpHelper()
    {
        GameStatics.OnReset(() =>
        {
            baseUrl = "";
            c60001_slist = "";
            Transport = null;
        });
    }

    /// <summary>
    /// Where requests go instead of the network: the headless harness puts a stand-in server here. Null
    /// (the default, and after every reset) is the network.
    /// </summary>
    public static HttpMessageHandler? Transport { get; set; }

    private static HttpClient NewClient() => new(Transport ?? SharedHandler, disposeHandler: false)
    {
        Timeout = AttemptTimeout,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    /// <summary>
    /// Signs, encrypts and posts <paramref name="message"/> to <paramref name="str"/>, at most
    /// <paramref name="requestCount"/> times. Returns the reply body, or "" when every attempt failed,
    /// the last one was empty, or a device report had no login token to go with it.
    /// </summary>
    public static async Task<string> DoPostByAes(string str, BaseModel message, int requestCount)
    {
        // Every attempt, and the waits between them, are one request for the player.
        using var underWay = RequestsUnderWay.Begin(str);
        var count = 0;
        while (true)
        {
            count++;
            string body;
            try
            {
                if (baseUrl == "") baseUrl = AndroidUnityTools.GetNetWorkLink() ?? "";
                var url = new Uri(baseUrl + str, UriKind.Absolute);
                // Signed and stamped again at every attempt.
                var param = message.GetJsonByAes(str);
                using var client = NewClient();
                using var form = new MultipartFormDataContent();
                form.Add(TextPart("1"), "a");
                form.Add(TextPart(AndroidUnityTools.GetChanl() ?? ""), "c");
                form.Add(TextPart(AndroidUnityTools.GetVersion() ?? ""), "v");
                form.Add(TextPart(param), "param");
                form.Headers.TryAddWithoutValidation("ContentType", "multipart/form-data");
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
                request.Headers.TryAddWithoutValidation("Method", "Post");
                if (GameData.jwt == "") GameData.jwt = LoginPanel.GetJwt();
                if (GameData.jwt != "") request.Headers.TryAddWithoutValidation("jwt", GameData.jwt);
                // A device report is never sent without a login.
                if (GameData.jwt == "" && str == "user/device") return "";
                using var response = await SendAsync(client, request, anyOrigin: false);
                if (!response.IsSuccessStatusCode)
                    throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
                body = await response.Content.ReadAsStringAsync();
            }
            catch (Exception e)
            {
                GameLog.Debug($"请求{str}失败（第{count}次，共{requestCount}次）：{e.GetBaseException().Message}");
                if (count >= requestCount) return "";
                await Tasks.Delay(FailedAttemptWaitMs);
                continue;
            }
            if (body.Length == 0 && count < requestCount)
            {
                await Tasks.Delay(EmptyReplyWaitMs);
                continue;
            }
            return body;
        }
    }

    private static StringContent TextPart(string text) => new(text, Encoding.UTF8);

    /// <summary>
    /// The model as plain JSON to <paramref name="str"/>, one attempt, with the configured
    /// "x-forwarded-for" address. Returns the reply body or "" on any failure.
    /// </summary>
    public static async Task<string> DoPost(string str, BaseModel message)
    {
        try
        {
            if (baseUrl == "") baseUrl = AndroidUnityTools.GetNetWorkLink() ?? "";
            var url = new Uri(baseUrl + str, UriKind.Absolute);
            using var client = NewClient();
            using var content = new StringContent(message.GetJson(), Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            request.Headers.TryAddWithoutValidation("Method", "Post");
            request.Headers.TryAddWithoutValidation("x-forwarded-for", NetSettings.Current.ForwardedFor);
            using var response = await SendAsync(client, request, anyOrigin: true);
            if (!response.IsSuccessStatusCode) return "";
            return await response.Content.ReadAsStringAsync();
        }
        catch (Exception e)
        {
            GameLog.Debug($"请求{str}失败：{e.GetBaseException().Message}");
            return "";
        }
    }

    /// <summary>
    /// A GET of <paramref name="requestUrl"/> with "?" and <paramref name="parms"/> when given, one attempt,
    /// over the system's own TLS versions. Returns the reply body or "" on any failure.
    /// </summary>
    public static async Task<string> DoGet(string requestUrl, string parms)
    {
        try
        {
            var url = new Uri(string.IsNullOrEmpty(parms) ? requestUrl : requestUrl + "?" + parms, UriKind.Absolute);
            using var client = NewClient();
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation("Method", "Get");
            request.Headers.TryAddWithoutValidation("KeepAlive", "false");
            request.Headers.TryAddWithoutValidation("UserAgent", GetUserAgent);
            using var response = await SendAsync(client, request, anyOrigin: true);
            if (!response.IsSuccessStatusCode) return "";
            return await response.Content.ReadAsStringAsync();
        }
        catch (Exception e)
        {
            // The address may carry query values of the caller's; only the failure is logged.
            GameLog.Debug("GET请求失败：" + e.GetBaseException().Message);
            return "";
        }
    }

    /// <summary>
    /// Sends the request and follows its redirects. The encrypted POST (<paramref name="anyOrigin"/> false)
    /// follows them only within the scheme, host and port it was sent to: its login token and the player's
    /// encrypted data are for the game server alone, and a reply from anywhere else is not the game
    /// server's. A redirect elsewhere fails the attempt instead.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request, bool anyOrigin)
    {
        var origin = request.RequestUri!;
        for (var hop = 0; ; hop++)
        {
            var response = await client.SendAsync(request);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException($"redirect to a {next.Scheme} address refused");
            if (!anyOrigin && !SameOrigin(origin, next))
                throw new HttpRequestException($"redirect to another server refused: {next.Scheme}://{next.Authority}");
            if (hop >= MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects");
            request = Redirected(request, next, response.StatusCode);
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;

    // As browsers do: 307 and 308 repeat the request as it was; 303, and 301 or 302 after a POST, fetch the
    // new address with a GET.
    private static HttpRequestMessage Redirected(HttpRequestMessage old, Uri to, HttpStatusCode status)
    {
        var asGet = status == HttpStatusCode.SeeOther
            || (old.Method == HttpMethod.Post && status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found);
        var next = new HttpRequestMessage(asGet ? HttpMethod.Get : old.Method, to) { Content = asGet ? null : old.Content };
        foreach (var (name, values) in old.Headers) next.Headers.TryAddWithoutValidation(name, values);
        return next;
    }
}
