namespace SlideMerge.Desktop.Fonts;

/// <summary>No usable Chinese font: the message tells the player what to install or set.</summary>
public sealed class FontNotFoundException : Exception
{
    public IReadOnlyList<string> Rejected { get; }

    public FontNotFoundException(string message, IReadOnlyList<string> rejected)
        : base(Compose(message, rejected))
    {
        Rejected = rejected;
    }

    private static string Compose(string message, IReadOnlyList<string> rejected) =>
        rejected.Count == 0
            ? message
            : message + Environment.NewLine + "Fonts tried and rejected:" + Environment.NewLine +
              string.Join(Environment.NewLine, rejected.Select(r => "  " + r));
}
