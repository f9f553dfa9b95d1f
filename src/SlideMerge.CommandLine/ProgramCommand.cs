using System.CommandLine;
using System.CommandLine.Help;

namespace SlideMerge.CommandLine;

/// <summary>Exit codes every program of the game shares; a program's own codes come on top of these.</summary>
public static class ExitCodes
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int Usage = 2;
}

/// <summary>A mistake on the command line that only the command's action can see (a value read from standard input).</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// A command of the game, the server or the protocol tool. All of them take their options the same way, answer
/// "--help" with <see cref="HelpText"/>, and refuse a mistake with one line and exit code 2 (<see cref="ProgramRunner"/>).
/// </summary>
public class ProgramCommand : Command
{
    public ProgramCommand(string name, string description) : base(name, description)
    {
        // Each command has its own help option, so "post --help" shows the help of post.
        Options.Add(new HelpOption { Action = new HelpTextAction() });
    }

    /// <summary>How a person starts the program, shown in the usage line ("./run.sh"); null: the command's name.</summary>
    public string? Invocation { get; init; }

    /// <summary>One line for the list of commands in the parent's help; null: the description's first sentence.</summary>
    public string? Summary { get; init; }

    /// <summary>Text after the options in the help: keys, exit codes, examples.</summary>
    public string? Notes { get; init; }
}

/// <summary>"--version": prints one line, the program's name and version, and exits 0 whatever else the line holds.</summary>
public sealed class PrintVersionOption : Option<bool>
{
    public PrintVersionOption(string line) : base("--version")
    {
        Description = "print the version and exit";
        Arity = ArgumentArity.Zero;
        Action = new PrintLine(line);
    }

    private sealed class PrintLine(string line) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(line);
            return ExitCodes.Done;
        }
    }
}
