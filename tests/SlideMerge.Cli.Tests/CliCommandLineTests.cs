/*
 * Runs the command-line tool inside the test process, with string writers for its two outputs and
 * a string reader for standard input, and checks the exit code together with which stream got the
 * text. The tests go through the Cli helper, which builds a new Tool and new writers for each run,
 * so no output carries over between cases. Mistakes feeds one theory; the other two cover help and
 * words that look like options or file references but must be taken as texts.
 */
namespace SlideMerge.Cli.Tests;

/// <summary>The tool's command line: a mistake is one line naming it and exit code 2; help is on standard output with 0.</summary>
public class CliCommandLineTests
{
    private static (int Code, string Out, string Err) Cli(string stdin, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = new Tool(stdout, stderr, new StringReader(stdin)).Run(args);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The second item is only the start of the expected line, since the theory compares with
    /// StartsWith. The rows ending in "--model: " use this to leave the JSON parser's own wording
    /// open.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { [], "slidemerge-cli: name a command: decrypt, encrypt, keys, post, help" },
        { ["frob"], "slidemerge-cli: unknown command 'frob'" },
        { ["--frob"], "slidemerge-cli: unknown option --frob" },
        { ["decrypt"], "slidemerge-cli decrypt: Required argument 'HEX' missing" },
        { ["decrypt", "AB", "CD"], "slidemerge-cli decrypt: unexpected argument 'CD'" },
        { ["encrypt", "x", "--hour", "24"], "slidemerge-cli encrypt: --hour must be a whole hour 0-23, not \"24\"" },
        { ["encrypt", "x", "--hour", "-1"], "slidemerge-cli encrypt: --hour must be a whole hour 0-23, not \"-1\"" },
        { ["encrypt", "x", "--hour"], "slidemerge-cli encrypt: --hour needs a value" },
        { ["encrypt", "--hours", "5"], "slidemerge-cli encrypt: unknown option --hours" },
        { ["encrypt", "x", "--hour", "1", "--hour", "2"], "slidemerge-cli encrypt: Option '--hour' expects a single argument" },
        { ["keys", "extra"], "slidemerge-cli keys: unexpected argument 'extra'" },
        { ["help", "nope"], "slidemerge-cli help: no help for \"nope\"" },
        { ["post", "user/info"], "slidemerge-cli post: Option '--model' is required" },
        { ["post", "user/info", "--model", "{}", "--show-secrets=maybe"], "slidemerge-cli post: unexpected argument 'maybe'" },
        { ["post", "user/info", "--model", "{}", "--count", "11"], "slidemerge-cli post: --count must be a number of attempts 1-10" },
        { ["post", "user/info", "--model", "{\"a\":"], "slidemerge-cli post: --model: " },
        { ["post", "user/info", "--model", "-"], "slidemerge-cli post: --model: " },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsOneLineNamingItAndExitCode2(string[] args, string firstLine)
    {
        // "-" reads the model from standard input: a broken one is as much a mistake as one given in the line.
        var (code, stdout, stderr) = Cli("{not json", args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final newline, so Single fails only
        // when there is no line or a second one, such as a usage listing after the error.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(firstLine, line, StringComparison.Ordinal);
        // TrimEnd takes off the carriage return that splitting on '\n' leaves where lines end in
        // "\r\n".
        Assert.EndsWith("--help)", line.TrimEnd(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--help" }, new[] { "decrypt HEX", "encrypt TEXT", "keys", "post PATH", "help [COMMAND]", "Exit codes:" })]
    [InlineData(new[] { "help" }, new[] { "decrypt HEX", "post PATH" })]
    [InlineData(new[] { "help", "post" }, new[] { "--model JSON", "--server URL", "--jwt TOKEN", "--count N", "--show-secrets", "Exit codes:" })]
    [InlineData(new[] { "post", "--help" }, new[] { "--model JSON", "--server URL", "--jwt TOKEN", "--count N", "--show-secrets" })]
    [InlineData(new[] { "decrypt", "-h" }, new[] { "HEX", "--hour H", "--settings FILE" })]
    public void HelpListsTheCommandsAndOptions(string[] args, string[] shown)
    {
        var (code, stdout, stderr) = Cli("", args);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var text in shown) Assert.Contains(text, stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("encrypt", "--", "--hour")]
    [InlineData("encrypt", "@file", "--hour=5")]
    public void WordsAfterADoubleDashAndAtSignsAreTexts(params string[] args)
    {
        var (code, stdout, stderr) = Cli("", args);

        // True with stderr as its message, instead of Equal, so a failing run shows what the tool
        // complained about.
        Assert.True(code == 0, stderr);
        Assert.Matches("^[0-9A-F]+$", stdout.Trim());
    }
}
