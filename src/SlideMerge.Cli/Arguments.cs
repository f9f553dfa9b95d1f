namespace SlideMerge.Cli;

/// <summary>A usage mistake: the message is shown with a pointer to the command's help.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Hand-rolled parsing: positional words and "--name value" options, each option at most once.
/// "--" ends the options, so a text that starts with "--" can still be encrypted.
/// </summary>
internal sealed class Arguments
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = [];

    public static Arguments Parse(IEnumerable<string> args, IReadOnlySet<string> valued, IReadOnlySet<string> flags)
    {
        var result = new Arguments();
        using var e = args.GetEnumerator();
        var optionsOver = false;
        while (e.MoveNext())
        {
            var arg = e.Current;
            if (optionsOver || !arg.StartsWith("--", StringComparison.Ordinal) || arg == "-")
            {
                result.Positional.Add(arg);
                continue;
            }
            if (arg == "--")
            {
                optionsOver = true;
                continue;
            }
            var name = arg[2..];
            string? value = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (valued.Contains(name))
            {
                if (value is null)
                {
                    if (!e.MoveNext()) throw new UsageException($"--{name} needs a value");
                    value = e.Current;
                }
            }
            else if (flags.Contains(name))
            {
                if (value is not null) throw new UsageException($"--{name} takes no value");
            }
            else
            {
                throw new UsageException($"unknown option --{name}");
            }
            if (!result._options.TryAdd(name, value)) throw new UsageException($"--{name} is given twice");
        }
        return result;
    }

    public string? Option(string name) => _options.GetValueOrDefault(name);

    public bool Flag(string name) => _options.ContainsKey(name);
}
