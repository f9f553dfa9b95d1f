/*
 * Exercises the gate in front of the operator's endpoints directly, on a hand-built request
 * context and with no server running. Callers pairs a caller's address and token with the refusal
 * expected; the theory feeds each row to Refuse and, when a refusal comes back, executes it to
 * read its status code.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using SlideMerge.Server.Operator.Access;

namespace SlideMerge.Server.Tests.Console;

public sealed class OperatorAccessTests
{
    public static TheoryData<string, string?, bool, int?> Callers => new()
    {
        // caller's address, token sent, whether the path wants the token, expected refusal (null: let through)
        { "127.0.0.1", "secret-token", true, null },
        { "::1", "secret-token", true, null },
        // A dual-stack listener sees IPv4 callers as mapped addresses.
        { "::ffff:127.0.0.1", "secret-token", true, null },
        { "127.0.0.1", null, false, null },
        { "127.0.0.1", null, true, 401 },
        { "127.0.0.1", "secret-tokeN", true, 401 },
        { "127.0.0.1", "", true, 401 },
        { "192.168.1.20", "secret-token", true, 403 },
        { "10.0.0.5", null, false, 403 },
        { "::ffff:203.0.113.9", "secret-token", false, 403 },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task OnlyThisMachineGetsInAndDataWantsTheToken(string remote, string? token, bool needsToken, int? refusedWith)
    {
        var access = new OperatorAccess("secret-token", NullLogger.Instance);
        // A result may resolve its logger from the request's services when it is executed, and a
        // bare context has none.
        var http = new DefaultHttpContext { RequestServices = new ServiceCollection().AddLogging().BuildServiceProvider() };
        http.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        if (token is not null) http.Request.Headers[OperatorAccess.TokenHeader] = token;
        http.Response.Body = new MemoryStream();

        var refusal = access.Refuse(http, needsToken);
        if (refusedWith is null)
        {
            Assert.Null(refusal);
            return;
        }
        Assert.NotNull(refusal);
        // The refusal is only an object until it is executed; that is what writes the status
        // asserted next.
        await refusal.ExecuteAsync(http);
        Assert.Equal(refusedWith, http.Response.StatusCode);
    }
}
