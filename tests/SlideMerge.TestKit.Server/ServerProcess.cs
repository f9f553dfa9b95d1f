using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace SlideMerge.TestKit.Server;

/// <summary>The game server as its own process, started from its command line on a free loopback port; killed when disposed.</summary>
public sealed class ServerProcess : IDisposable
{
    private ServerProcess(Process process, string baseUrl, ConcurrentQueue<string> output)
    {
        Process = process;
        BaseUrl = baseUrl;
        Output = output;
    }

    public Process Process { get; }
    public string BaseUrl { get; }

    /// <summary>What the process wrote, both streams.</summary>
    public ConcurrentQueue<string> Output { get; }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The server's command line with <paramref name="arguments"/>; waits (60 s at most) for its "listening on" line.
    /// The server takes a free port itself and names it in that line: a port chosen here and handed over could be
    /// taken by another process in the moment before the server binds it.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SlideMerge.Server.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var process = Process.Start(info)!;
        var output = new ConcurrentQueue<string>();
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            const string listening = "listening on ";
            var at = e.Data.IndexOf(listening, StringComparison.Ordinal);
            if (at >= 0) ready.TrySetResult(e.Data[(at + listening.Length)..].Trim());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) output.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = await Task.WhenAny(ready.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60))).ConfigureAwait(false);
        if (started != ready.Task || process.HasExited)
        {
            if (!process.HasExited) process.Kill(true);
            throw new InvalidOperationException("the server process did not start: " + string.Join(" | ", output));
        }
        var address = await ready.Task.ConfigureAwait(false);
        return new ServerProcess(process, address.EndsWith('/') ? address : address + "/", output);
    }

    /// <summary>
    /// Runs the server's command line as it is given (no address added) until it ends by itself, 60 s at most,
    /// with <paramref name="environment"/> on top of this process's; gives its exit code and everything it wrote.
    /// </summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SlideMerge.Server.dll"));
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            throw new TimeoutException("the server process did not end by itself");
        }
        return (process.ExitCode, await output.ConfigureAwait(false), await errors.ConfigureAwait(false));
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public async Task KillAsync()
    {
        Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit(10000);
        Process.Dispose();
    }
}
