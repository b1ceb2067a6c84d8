// Kelm.Bench: measures the game's frame costs headless and prints markdown tables.
//   dotnet run -c Release --project src/Kelm.Bench [match] [physics]
namespace Kelm.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        bool all = args.Length == 0;
        if (all || args.Contains("match")) MatchFrameBench.Print(Console.Out);
        if (all || args.Contains("synth")) SynthBench.Print(Console.Out);
        if (all || args.Contains("physics")) PhysicsBench.Run(Console.Out);
        return 0;
    }
}
