using System.Collections.Concurrent;
using System.Net;
using System.Text;
using SlideMerge.Game.Net;

namespace SlideMerge.TestKit.Net;

/// <summary>One encrypted POST as the stand-in server got it: the path and the decrypted request JSON.</summary>
public sealed record FakeRequest(string Path, string Json);

/// <summary>
/// A server inside the process, for the headless game's transport: every request is recorded (its
/// "param" decrypted) and answered with a plain reply text; an answer of null fails the attempt.
/// </summary>
public sealed class FakeTransport(Func<FakeRequest, string?> respond) : HttpMessageHandler
{
    private readonly ConcurrentQueue<FakeRequest> seen = new();

    public IReadOnlyList<FakeRequest> Requests => seen.ToArray();

    public IReadOnlyList<FakeRequest> To(string path) => Requests.Where(r => r.Path == path).ToArray();

    /// <summary>Plain (unwrapped) envelope text.</summary>
    public static string Reply(int errcode, string data = "null") => $"{{\"errcode\":{errcode},\"errmsg\":\"m{errcode}\",\"data\":{data}}}";

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var json = "";
        if (request.Content is MultipartFormDataContent form)
        {
            foreach (var part in form)
            {
                if (part.Headers.ContentDisposition?.Name?.Trim('"') == "param")
                    json = PrivateKeyMng.Current.DecryptByAES(await part.ReadAsStringAsync(cancellationToken));
            }
        }
        var r = new FakeRequest(request.RequestUri!.AbsolutePath.TrimStart('/'), json);
        seen.Enqueue(r);
        var body = respond(r);
        if (body == null) return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}
