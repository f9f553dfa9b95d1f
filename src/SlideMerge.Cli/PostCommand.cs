namespace SlideMerge.Cli;

/// <summary>
/// "post PATH --model JSON [--server URL]": sends a request model through the game's own transport, so a
/// developer sees exactly what the game would get back. It needs the game's transport and key handling,
/// and lands together with them; until then the command says so and exits with 2.
/// </summary>
internal static class PostCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        _ = args;
        _ = stdout;
        stderr.WriteLine("post: not available in this build");
        return 2;
    }
}
