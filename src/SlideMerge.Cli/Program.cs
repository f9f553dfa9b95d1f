/*
 * Connects Tool to the console's streams and returns its exit code.
 */
namespace SlideMerge.Cli;

internal static class Program
{
    private static int Main(string[] args) => new Tool(Console.Out, Console.Error, Console.In).Run(args);
}
