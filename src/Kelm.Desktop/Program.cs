// kelm: the desktop game. Parses the command line and runs the game headless or in a window.
using Kelm.Game;

namespace Kelm.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"kelm: {e.Message}");
            return 2;
        }
        if (cl.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.BareLoop is { } meshes) return BareLoop.Run(cl, meshes);
        var options = new GameOptions
        {
            Language = cl.Language,
            Seed = cl.Seed,
            LogToConsole = true,
            Offline = cl.Offline,
            InteractiveAds = !cl.Headless && !cl.Demo,
            AdTest = cl.AdTest,
            CompileAhead = true,
        };
        if (cl.DataDir is not null) options.DataDirectory = Path.GetFullPath(cl.DataDir);
        RaylibAudio.StartSound = cl.PlaySound;
        try
        {
            return cl.Headless ? HeadlessRunner.Run(cl, options) : WindowRunner.Run(cl, options);
        }
        catch (FatalContentException e)
        {
            Console.Error.WriteLine($"kelm: {e.Message}");
            return 3;
        }
    }
}
