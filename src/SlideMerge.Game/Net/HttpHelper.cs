using System.Net;
using System.Text;
using SlideMerge.Engine;
using SlideMerge.Protocol;

namespace SlideMerge.Game;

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
    private static readonly SocketsHttpHandler SharedHandler = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    };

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
                using var response = await client.SendAsync(request);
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
            using var response = await client.SendAsync(request);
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
            using var response = await client.SendAsync(request);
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
}
