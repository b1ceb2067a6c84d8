// Kelm.Bench: measures the game's frame costs headless and prints markdown tables.
namespace Kelm.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        bool all = args.Length == 0;
        if (all || args.Contains("match")) MatchFrameBench.Print(Console.Out);
        if (all || args.Contains("synth")) SynthBench.Print(Console.Out);
        return 0;
    }
}
