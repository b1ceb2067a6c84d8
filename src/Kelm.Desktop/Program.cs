// kelm: the desktop game. Parses the command line and runs the game headless or in a window.
using Kelm.Engine;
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
        };
        if (cl.DataDir is not null)
        {
            if (DataFolder.Problem(cl.DataDir) is { } problem) return Refuse(new DataFolderException(cl.DataDir, problem));
            options.DataDirectory = Path.GetFullPath(cl.DataDir);
        }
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
        catch (DataFolderException e) { return Refuse(e); }
        catch (FolderLockedException e)
        {
            Console.Error.WriteLine($"kelm: {e.Message}");
            return AlreadyRunningExitCode;
        }
    }

    /// <summary>Exit code when a folder the game writes cannot be used (read-only, a file, a device, a bad name).</summary>
    public const int DataFolderExitCode = 5;

    /// <summary>Exit code of a second copy of the game started on a data folder the first one holds.</summary>
    public const int AlreadyRunningExitCode = 6;

    static int Refuse(DataFolderException e)
    {
        Console.Error.WriteLine($"kelm: {e.Message}");
        return DataFolderExitCode;
    }
}
