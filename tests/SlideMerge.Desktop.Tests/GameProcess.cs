using System.Diagnostics;

namespace SlideMerge.Desktop.Tests;

/// <summary>The built game run as a player runs it, in a process of its own, stopped if it outlives its time.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/>; <paramref name="environment"/> sets variables (a null value removes
    /// one). A run that does not end within <paramref name="timeout"/> is killed and gives exit code -1.
    /// </summary>
    public static Result Run(TimeSpan timeout, string[] args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = StartInfo(args, environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + $"\n(timed out after {timeout.TotalSeconds:0} s)");
        }
        p.WaitForExit(); // the output's end, after the exit
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game with <paramref name="args"/> and leaves it running; its output is read away so it never blocks.</summary>
    public static Process Start(string[] args)
    {
        var p = Process.Start(StartInfo(args, null))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static ProcessStartInfo StartInfo(string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SlideMerge.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }
}
