using System.CommandLine;
using System.CommandLine.Parsing;

namespace SlideMerge.CommandLine;

/// <summary>
/// Parses a command line and runs its command. "--help" prints the command's help on standard output (exit 0);
/// a mistake prints "PROGRAM [COMMAND]: what is wrong (see PROGRAM [COMMAND] --help)" as one line on standard
/// error and gives <see cref="ExitCodes.Usage"/> before the action runs, so a refused start leaves nothing behind.
/// </summary>
public static class ProgramRunner
{
    // "@file" would otherwise be read as a file of more arguments: a text or path that starts with "@" means itself.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    public static int Invoke(ProgramCommand root, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        var (result, invocation) = Parse(root, args, output, error);
        if (Mistake(result) is { } mistake) return Refuse(result, mistake, invocation.Error);
        try
        {
            return result.Invoke(invocation);
        }
        catch (UsageException e)
        {
            return Refuse(result, e.Message, invocation.Error);
        }
    }

    public static async Task<int> InvokeAsync(ProgramCommand root, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        var (result, invocation) = Parse(root, args, output, error);
        if (Mistake(result) is { } mistake) return Refuse(result, mistake, invocation.Error);
        try
        {
            return await result.InvokeAsync(invocation).ConfigureAwait(false);
        }
        catch (UsageException e)
        {
            return Refuse(result, e.Message, invocation.Error);
        }
    }

    private static (ParseResult, InvocationConfiguration) Parse(ProgramCommand root, IReadOnlyList<string> args, TextWriter? output, TextWriter? error)
    {
        var invocation = new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = error ?? Console.Error,
            // The programs handle their own failures and signals (the game and the server stop cleanly on SIGTERM).
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };
        return (root.Parse(args, Parsing), invocation);
    }

    /// <summary>What is wrong with the command line, or null; help asked for is never a mistake.</summary>
    private static string? Mistake(ParseResult result)
    {
        if (result.Action is HelpTextAction || result.Action?.ClearsParseErrors == true) return null;
        // A word that looks like an option but is none would otherwise be taken as a positional value
        // ("encrypt --hours 5" would encrypt "--hours"). After "--" every word is a value.
        var tokens = result.Tokens.ToList();
        var doubleDash = tokens.FindIndex(t => t.Type == TokenType.DoubleDash);
        for (SymbolResult? r = result.CommandResult; r != null; r = r.Parent)
            foreach (var token in r.Tokens)
                if (token.Type == TokenType.Argument && token.Value.StartsWith("--", StringComparison.Ordinal) && token.Value.Length > 2
                    && (doubleDash < 0 || tokens.IndexOf(token) < doubleDash))
                    return $"unknown option {token.Value}";
        if (result.Errors.Count == 0) return null;
        // The mistakes met most often, said plainly; the rest in the parser's own words.
        var first = result.Errors[0];
        var command = result.CommandResult.Command;
        if (first.SymbolResult is OptionResult { Tokens.Count: 0, Implicit: false } missing && missing.Option.Arity.MinimumNumberOfValues > 0)
            return $"{missing.Option.Name} needs a value";
        if (result.UnmatchedTokens.FirstOrDefault() is { } unmatched && first.Message.Contains($"'{unmatched}'", StringComparison.Ordinal))
            return unmatched.StartsWith('-') ? $"unknown option {unmatched}"
                : command.Subcommands.Count > 0 && command.Arguments.Count == 0 ? $"unknown command '{unmatched}'"
                : $"unexpected argument '{unmatched}'";
        return first.Message;
    }

    private static int Refuse(ParseResult result, string message, TextWriter error)
    {
        var path = CommandPath(result);
        // The library's messages may run over several lines ("Must be one of:\n\t'sim'…"); a refusal is one line.
        var text = string.Join(' ', message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .TrimEnd('.');
        error.WriteLine($"{path}: {text} (see {path} --help)");
        return ExitCodes.Usage;
    }

    private static string CommandPath(ParseResult result)
    {
        var names = new List<string>();
        for (SymbolResult? r = result.CommandResult; r != null; r = r.Parent)
            if (r is CommandResult c) names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }
}
