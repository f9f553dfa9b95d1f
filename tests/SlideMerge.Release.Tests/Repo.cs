using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SlideMerge.Release.Tests;

/// <summary>The checkout these tests were built from, and programs run in it with a time limit.</summary>
public static partial class Repo
{
    public static string Root { get; } = FindRoot();

    /// <summary>The version Directory.Build.props sets, read as scripts/release.sh reads it.</summary>
    public static string Version { get; } =
        VersionProperty().Match(File.ReadAllText(Path.Combine(Root, "Directory.Build.props"))) is { Success: true } m
            ? m.Groups[1].Value
            : throw new InvalidDataException("no <SlideMergeVersion> in Directory.Build.props");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "release.sh")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no checkout (scripts/release.sh) above " + AppContext.BaseDirectory);
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    /// <summary>
    /// Runs <paramref name="file"/>; <paramref name="environment"/> sets variables (null removes one). A run still
    /// going after <paramref name="timeout"/> is killed with its children and gives exit code -1.
    /// </summary>
    public static Result Run(string file, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null,
        string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? Root,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + $"\n(timed out after {timeout.TotalSeconds:0} s)");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    [GeneratedRegex("<SlideMergeVersion>([^<]+)</SlideMergeVersion>")]
    private static partial Regex VersionProperty();
}
