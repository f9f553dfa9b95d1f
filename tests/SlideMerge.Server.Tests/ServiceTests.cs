using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using SlideMerge.Protocol;
using SlideMerge.Server.Operator.Admin;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Tests;

/// <summary>The server as an operator runs it: its settings and secrets from the environment, its stop on SIGTERM, its view of addresses behind a proxy.</summary>
public sealed class ServiceTests : IDisposable
{
    private readonly string dir = TestServer.NewFolder("slidemerge-service-tests");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public async Task SigtermFinishesTheRequestInFlightRefusesNewConnectionsAndExitsZero()
    {
        using var server = await ServerProcess.StartAsync(["--data", dir]);
        var clock = TimeProvider.System;
        using var player = new WireClient(server.BaseUrl, ProtocolSettings.FindDefault(), clock);
        await player.GuestLoginAsync("861000000009901");
        using (var admin = new AdminClient(new Uri(server.BaseUrl), File.ReadAllText(Path.Combine(dir, "admin.token")).Trim()))
            await admin.QueueAsync(new QueuedReply { Path = "user/info", DelayMs = 2500 });

        var inFlight = player.PostAsync("user/info", new C_Cash(WireClient.Client));
        // The request has reached the server and waits out its delay there when the signal comes.
        await Task.Delay(700);
        Assert.False(inFlight.IsCompleted);
        var signalled = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", ["-TERM", server.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();

        // New connections are refused at once (a proxy in front sends them to another instance) ...
        var port = new Uri(server.BaseUrl).Port;
        SocketException? refused = null;
        for (var i = 0; i < 40 && refused is null; i++)
        {
            await Task.Delay(50);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try { await socket.ConnectAsync(IPAddress.Loopback, port); }
            catch (SocketException e) { refused = e; }
        }
        Assert.NotNull(refused);
        Assert.Equal(SocketError.ConnectionRefused, refused!.SocketErrorCode);
        Assert.False(inFlight.IsCompleted, "the request in flight was answered before its delay ran out");

        // ... while the one in flight is answered in full, and only then does the server exit, with 0.
        var reply = await inFlight;
        Assert.Equal(0, reply.Errcode);
        await server.Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, server.Process.ExitCode);
        Assert.InRange(signalled.Elapsed.TotalSeconds, 1.5, 20);
        Assert.DoesNotContain(server.Output, l => l.Contains("fail", StringComparison.OrdinalIgnoreCase) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task UnderSystemdItSaysWhenItIsReadyAndStoppingAndLogsInJournaldsForm()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        // systemd's notify socket, as a Type=notify unit hands it over.
        var socketPath = Path.Combine(dir, "notify.sock");
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        var messages = new List<string>();
        async Task<string> NextAsync()
        {
            var buffer = new byte[4096];
            var n = await notify.ReceiveAsync(buffer, SocketFlags.None).WaitAsync(TimeSpan.FromSeconds(30));
            var text = System.Text.Encoding.UTF8.GetString(buffer, 0, n);
            messages.Add(text);
            return text;
        }

        // The server takes itself for a systemd service when its parent is called "systemd": a shell of that name
        // starts it here, in the background, and says its pid.
        var shell = Path.Combine(dir, "systemd");
        File.CreateSymbolicLink(shell, "/bin/bash");
        var start = new ProcessStartInfo(shell) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("dotnet \"$0\" --urls http://127.0.0.1:0 --data \"$1\" & echo \"pid $!\"; wait $!");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SlideMerge.Server.dll"));
        start.ArgumentList.Add(Path.Combine(dir, "data"));
        start.Environment["NOTIFY_SOCKET"] = socketPath;
        using var parent = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var pid = new TaskCompletionSource<int>();
        var listening = new TaskCompletionSource<string>();
        parent.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            output.Enqueue(line);
            if (line.StartsWith("pid ", StringComparison.Ordinal)) pid.TrySetResult(int.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture));
            if (line.Contains("listening on ", StringComparison.Ordinal)) listening.TrySetResult(line[(line.IndexOf("listening on ", StringComparison.Ordinal) + 13)..].Trim());
        };
        parent.ErrorDataReceived += (_, e) => { if (e.Data is { } line) output.Enqueue(line); };
        parent.BeginOutputReadLine();
        parent.BeginErrorReadLine();
        try
        {
            var serverPid = await pid.Task.WaitAsync(TimeSpan.FromSeconds(30));
            var baseUrl = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Contains("READY=1", await NextAsync());
            // A refused request is a warning: one line, with journald's priority prefix for a warning.
            using (var http = new HttpClient())
                await http.PostAsync(baseUrl + "user/info", new StringContent("not a form"));
            using (var kill = Process.Start("kill", ["-TERM", serverPid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            while (!(await NextAsync()).Contains("STOPPING=1", StringComparison.Ordinal)) { }
            await parent.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, parent.ExitCode);
        }
        finally
        {
            if (!parent.HasExited) parent.Kill(entireProcessTree: true);
        }
        var logged = output.Where(l => l.StartsWith('<')).ToList();
        Assert.True(logged.Any(l => l.StartsWith("<4>SlideMerge.Server.Wire", StringComparison.Ordinal) && l.Contains("Refused user/info", StringComparison.Ordinal)),
            "no warning in journald's form:\n" + string.Join('\n', output));
        Assert.All(logged, l => Assert.Matches(@"^<[0-7]>\S", l));
    }

    /// <summary>
    /// Who the operator's "this machine only" rule sees, by the proxies the server trusts and the header a request
    /// carries. The tests' requests all come from 127.0.0.1, standing in for a proxy on this machine.
    /// </summary>
    public static readonly TheoryData<string[], string?, HttpStatusCode> Addresses = new()
    {
        // No proxy trusted: the header is the caller's own word and counts for nothing.
        { [], null, HttpStatusCode.OK },
        { [], "203.0.113.7", HttpStatusCode.OK },
        // The proxy on this machine is trusted: what it names is the caller, and a player elsewhere is not this machine.
        { ["127.0.0.1"], null, HttpStatusCode.OK },
        { ["127.0.0.1"], "203.0.113.7", HttpStatusCode.Forbidden },
        { ["127.0.0.1"], "2001:db8::7", HttpStatusCode.Forbidden },
        // A player's own "127.0.0.1" in front of the address a proxy added does not make them local.
        { ["127.0.0.1"], "127.0.0.1, 203.0.113.7", HttpStatusCode.Forbidden },
        // A client on the proxy's machine, relayed by it, is on this machine.
        { ["127.0.0.1"], "127.0.0.1", HttpStatusCode.OK },
        // A trusted proxy elsewhere: a connection from here is not from it, so its header is not believed.
        { ["192.0.2.10"], "203.0.113.7", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task TheOperatorRuleSeesThePlayersAddressOnlyThroughATrustedProxy(string[] proxies, string? forwardedFor, HttpStatusCode expected)
    {
        await using var t = await TestServer.StartAsync(s => s.KnownProxies = [.. proxies]);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, t.BaseUrl + "healthz");
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.Forbidden)
            Assert.Contains(t.Log.Lines, l => l.Contains("refused: not loopback", StringComparison.Ordinal) && l.Contains(forwardedFor!.Split(',')[^1].Trim(), StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASettingThatNamesNoAddressStopsTheStart()
    {
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.StartAsync(s => s.KnownProxies = ["nginx.local"]));
        Assert.Contains("knownProxies", e.Message);
    }

    /// <summary>A variable, a file named by its _FILE variable, or a systemd credential; each case's secret text, or the start's refusal.</summary>
    public static readonly TheoryData<string, string?, string?> Secrets = new()
    {
        { "SLIDEMERGE_ADMIN_TOKEN=from-variable", "from-variable", null },
        { "SLIDEMERGE_ADMIN_TOKEN_FILE=@admin\nFILE admin=from-file\n", "from-file", null },
        { "CREDENTIALS_DIRECTORY=@\nFILE admin-token=from-credential", "from-credential", null },
        // The variable names the file itself and wins over a credential of the same name.
        { "CREDENTIALS_DIRECTORY=@\nFILE admin-token=credential\nSLIDEMERGE_ADMIN_TOKEN_FILE=@mine\nFILE mine=mine", "mine", null },
        { "", null, null },
        { "SLIDEMERGE_ADMIN_TOKEN=secret-a\nSLIDEMERGE_ADMIN_TOKEN_FILE=@admin\nFILE admin=secret-b", null, "both set" },
        { "SLIDEMERGE_ADMIN_TOKEN_FILE=@absent", null, "cannot be read" },
        { "SLIDEMERGE_ADMIN_TOKEN_FILE=@admin\nFILE admin=\n", null, "is empty" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void SecretsComeFromTheVariableItsFileOrTheCredential(string setup, string? expected, string? refusal)
    {
        Directory.CreateDirectory(dir);
        var variables = new Dictionary<string, string>();
        foreach (var line in setup.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("FILE ", StringComparison.Ordinal))
            {
                var (name, text) = (line[5..line.IndexOf('=')], line[(line.IndexOf('=') + 1)..]);
                File.WriteAllText(Path.Combine(dir, name), text.Length > 0 ? text + "\n" : "");
                continue;
            }
            var at = line.IndexOf('=');
            variables[line[..at]] = line[(at + 1)..].Replace("@", dir + "/").TrimEnd('/');
        }
        if (refusal is null)
        {
            Assert.Equal(expected, ServiceEnvironment.Read(n => variables.GetValueOrDefault(n)).AdminToken);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => ServiceEnvironment.Read(n => variables.GetValueOrDefault(n)));
        Assert.Contains(refusal, e.Message);
        // A refusal names where the secret was looked for, never the secret.
        Assert.DoesNotContain("secret-", e.Message);
    }

    [Theory]
    [InlineData("SLIDEMERGE_KNOWN_PROXIES", "127.0.0.1, ::1", null)]
    [InlineData("SLIDEMERGE_KNOWN_PROXIES", "127.0.0.1,nginx", "\"nginx\" is not an IP address")]
    [InlineData("SLIDEMERGE_KNOWN_PROXIES", "7", "\"7\" is not an IP address")]
    [InlineData("SLIDEMERGE_SHUTDOWN_SECONDS", "45", null)]
    [InlineData("SLIDEMERGE_SHUTDOWN_SECONDS", "0", "from 1 to 600")]
    [InlineData("SLIDEMERGE_SHUTDOWN_SECONDS", "ten", "from 1 to 600")]
    public void PlainSettingsAreCheckedAsTheyAreRead(string name, string value, string? refusal)
    {
        string? Variable(string n) => n == name ? value : null;
        if (refusal is not null)
        {
            Assert.Contains(refusal, Assert.Throws<InvalidDataException>(() => ServiceEnvironment.Read(Variable)).Message);
            return;
        }
        var read = ServiceEnvironment.Read(Variable);
        if (name == "SLIDEMERGE_SHUTDOWN_SECONDS") Assert.Equal(45, read.ShutdownSeconds);
        else Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], read.KnownProxies!);
    }
}
