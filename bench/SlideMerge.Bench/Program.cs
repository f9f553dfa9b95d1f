/*
 * Chooses the run from the leading arguments and turns its result into the exit code; arguments
 * that match no pattern go unchanged to BenchmarkDotNet.
 */
namespace SlideMerge.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The payout rules' alternating run (see PayoutRuleBenchmarks): exit 1 when "on" is more than 10 % slower.
        if (args is ["scale-settings", var file, var network]) return ScaleLoad.Settings(file, network);
        if (args is ["scale-load", ..]) return ScaleLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        // Matches exactly three arguments; with any more or fewer, the call falls through to the
        // benchmark switcher.
        if (args is ["scale-invariants", "--db", var db]) return ScaleLoad.CheckAsync(db).GetAwaiter().GetResult();
        if (args is ["payout-rules", ..])
        {
            var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 12;
            if (rounds is < 1 or > 200) throw new ArgumentOutOfRangeException(nameof(args), "rounds are 1 to 200");
            var ratio = PayoutRuleBenchmarks.AlternatingAsync(rounds, Console.Out).GetAwaiter().GetResult();
            // The ratio is median throughput, on over off: 720 against 800 videos/s gives 0.9 and
            // still passes.
            return ratio >= 0.9 ? 0 : 1;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
