// Kelm.Bench: measures the game's frame costs headless and prints markdown tables.
//   dotnet run -c Release --project src/Kelm.Bench [physics] [steps]
namespace Kelm.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        int steps = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 600;
        if (which is "all" or "physics") PhysicsBench.Run(Console.Out, steps);
        return 0;
    }
}
