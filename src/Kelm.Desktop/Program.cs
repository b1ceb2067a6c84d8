// kelm: the desktop game. Parses the command line and runs the game headless or in a window.
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"kelm: {e.Message}");
            return CommandLine.ExitUsage;
        }
        if (cl.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return CommandLine.ExitOk;
        }
        if (cl.Version)
        {
            Console.Out.WriteLine($"Kelm Brawl {Kelm.Platform.AppVersion.Display}");
            return CommandLine.ExitOk;
        }
        if (cl.Language is { } language && !SystemLanguageNames.IsKnown(language))
            Console.Error.WriteLine($"kelm: warning: --language \"{language}\" names no language the game knows (a name such as English or "
                + "ChineseSimplified, or a tag such as en or zh-CN); the game shows English");
        if (cl.BareLoop is { } meshes) return BareLoop.Run(cl, meshes);
        var options = new GameOptions
        {
            Language = cl.Language,
            Seed = cl.Seed,
            LogToConsole = true,
            // In the window the terminal is for what went wrong; the log file keeps every line. Headless runs (tests,
            // scripts) print them all.
            ConsoleLevel = cl.Headless || cl.Verbose ? LogLevel.Info : LogLevel.Warning,
            Offline = cl.Offline,
            InteractiveAds = !cl.Headless && !cl.Demo,
            AdTest = cl.AdTest,
            CompileAhead = true,
        };
        if (cl.DataDir is not null)
        {
            if (DataFolder.Problem(cl.DataDir) is { } problem) return Refuse(new DataFolderException(cl.DataDir, problem));
            options.UseFolders(DataFolders.Under(Path.GetFullPath(cl.DataDir)));
        }
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            options.UseFolders(DataFolders.ForThisUser().TakeOver(DataFolders.EarlierFolder(Environment.GetEnvironmentVariable, home), options.StartupNotes));
        }
        RaylibAudio.StartSound = cl.PlaySound;
        RaylibAudio.LogPlays = cl.SoundLog;
        try
        {
            return cl.Headless ? HeadlessRunner.Run(cl, options) : WindowRunner.Run(cl, options);
        }
        catch (FatalContentException e)
        {
            Console.Error.WriteLine($"kelm: {e.Message}");
            return CommandLine.ExitBrokenContent;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"kelm: {e.Message}");
            return CommandLine.ExitUsage;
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

/// <summary>The command line asks for something the content does not have (found once the game has started).</summary>
public sealed class UsageException(string message) : Exception(message);
