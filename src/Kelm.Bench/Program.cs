// Kelm.Bench: measures the game's frame costs headless and prints markdown tables.
namespace Kelm.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Out.WriteLine("Kelm.Bench: no benchmarks yet");
        _ = args;
        return 0;
    }
}
