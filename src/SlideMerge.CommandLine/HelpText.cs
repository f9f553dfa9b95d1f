using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Text;

namespace SlideMerge.CommandLine;

/// <summary>
/// The help of a command, laid out alike for the game, the server and the tool: what it does, how to start it,
/// its arguments, options and commands in two columns ("--size WxH   window size…"), then its notes.
/// </summary>
public static class HelpText
{
    /// <summary>
    /// Limits how far one long label can push the descriptions of a section to the right; a longer
    /// label gets its description on the next line.
    /// </summary>
    private const int MaxFirstColumn = 24;

    public static string For(Command command)
    {
        var text = new StringBuilder();
        if (!string.IsNullOrWhiteSpace(command.Description)) text.AppendLine(command.Description.TrimEnd()).AppendLine();
        text.Append("Usage: ").AppendLine(Usage(command));

        Section(text, "Arguments", command.Arguments.Where(a => !a.Hidden).Select(a => (ArgumentName(a), a.Description)));
        // False sorts before true and the sort is stable, so the help option comes last and the
        // others keep the order they were added in.
        Section(text, "Options", command.Options.Where(o => !o.Hidden).OrderBy(o => o is HelpOption).Select(o => (OptionLabel(o), o.Description)));
        Section(text, "Commands", command.Subcommands.Where(c => !c.Hidden)
            .Select(c => (string.Join(' ', [c.Name, .. c.Arguments.Where(a => !a.Hidden).Select(ArgumentUsage)]), (string?)Summary(c))));

        if (command is ProgramCommand { Notes: { } notes } && notes.Length > 0) text.AppendLine().AppendLine(notes.TrimEnd());
        return text.ToString();
    }

    private static string Usage(Command command)
    {
        var words = new List<string>();
        var chain = new List<Command>();
        for (Command? c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault()) chain.Insert(0, c);
        words.Add(chain[0] is ProgramCommand { Invocation: { } start } ? start : chain[0].Name);
        words.AddRange(chain.Skip(1).Select(c => c.Name));
        // A command that runs by itself too (the lab) has its commands as a choice.
        if (command.Subcommands.Count > 0) words.Add(command.Action is null ? "COMMAND" : "[COMMAND]");
        words.AddRange(command.Arguments.Where(a => !a.Hidden).Select(ArgumentUsage));
        words.AddRange(command.Options.Where(o => o.Required).Select(o => OptionLabel(o).Split(", ").Last()));
        if (command.Options.Any(o => !o.Required && !o.Hidden)) words.Add("[options]");
        return string.Join(' ', words);
    }

    private static string ArgumentName(Argument argument) => argument.HelpName ?? argument.Name;

    /// <summary>
    /// An argument that may be left out is put in brackets, so one with arity ZeroOrOne named
    /// COMMAND shows as "[COMMAND]".
    /// </summary>
    private static string ArgumentUsage(Argument argument) =>
        argument.Arity.MinimumNumberOfValues == 0 ? $"[{ArgumentName(argument)}]" : ArgumentName(argument);

    /// <summary>
    /// Lists single-dash aliases in ordinal order, then the name, then other double-dash aliases.
    /// Usage relies on this order when it picks the last spelling.
    /// </summary>
    private static string OptionLabel(Option option)
    {
        // Windows-style "/h" spellings work but are not shown.
        var names = option.Aliases.Where(a => a.StartsWith('-') && !a.StartsWith("--", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Append(option.Name).Concat(option.Aliases.Where(a => a.StartsWith("--", StringComparison.Ordinal)));
        var label = string.Join(", ", names);
        // A bool option can take a value too, but it is used as a switch, so no placeholder is
        // shown. Without a HelpName, "--hour" would show as "--hour HOUR".
        var takesValue = option.Arity.MaximumNumberOfValues > 0 && option.ValueType != typeof(bool);
        return takesValue ? $"{label} {option.HelpName ?? option.Name.TrimStart('-').ToUpperInvariant()}" : label;
    }

    private static string Summary(Command command)
    {
        if (command is ProgramCommand { Summary: { } summary }) return summary;
        var text = string.Join(' ', (command.Description ?? "").Split('\n', StringSplitOptions.TrimEntries));
        // The lines were joined with spaces first, so a full stop at a line's end counts too.
        // "Prints a key. Nothing else." gives "Prints a key."; without ". " the whole text is
        // used.
        var end = text.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? text : text[..(end + 1)];
    }

    private static void Section(StringBuilder text, string title, IEnumerable<(string First, string? Second)> rows)
    {
        var list = rows.ToList();
        if (list.Count == 0) return;
        // The longest label, capped at 24, plus a gap of 3. With a longest label of 10 the width
        // is 13; with one of 30 it is 27.
        var width = Math.Min(MaxFirstColumn, list.Max(r => r.First.Length)) + 3;
        text.AppendLine().Append(title).AppendLine(":");
        foreach (var (first, second) in list)
        {
            var lines = (second ?? "").Replace("\r", "", StringComparison.Ordinal).Split('\n');
            // At width 27 a label of 24 still fits on the line, as 24 + 3 is not above 27; one of
            // 25 moves its description to the next line. The two leading spaces explain the width
            // + 2 indent there.
            text.Append("  ").Append(first);
            if (first.Length + 3 > width)
                text.AppendLine().Append(' ', width + 2);
            else
                text.Append(' ', width - first.Length);
            text.AppendLine(lines[0].TrimEnd());
            foreach (var line in lines.Skip(1)) text.Append(' ', width + 2).AppendLine(line.TrimEnd());
        }
    }
}

/// <summary>"--help": prints <see cref="HelpText"/> of the command it was given to.</summary>
internal sealed class HelpTextAction : SynchronousCommandLineAction
{
    /// <summary>
    /// Lets "post --help" work although PATH and --model, which are required, are missing.
    /// </summary>
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        // Writes to the output set for this invocation, not straight to the console, so a caller
        // that passes its own writer receives the help there.
        parseResult.InvocationConfiguration.Output.Write(HelpText.For(parseResult.CommandResult.Command));
        return ExitCodes.Done;
    }
}
