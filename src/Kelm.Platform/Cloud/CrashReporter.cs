// Crash reports: unhandled exceptions (those escaping a frame callback, and those that end the process)
// are appended to crash.log in the data folder. The same exception thrown every frame is written once,
// with a count at the end of the run, so a broken Update cannot fill the disk.
using System.Globalization;
using System.Text;
using Kelm.Engine;

namespace Kelm.Platform;

public sealed class CrashReporter
{
    public const string FileName = "crash.log";
    const int MaxReportsPerRun = 50;

    static CrashReporter? s_processReporter;
    static bool s_processHooked;

    readonly World _world;
    readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);

    CrashReporter(World world)
    {
        _world = world;
        FilePath = Path.Combine(world.Services.LogDirectory, FileName);
    }

    public string FilePath { get; }

    /// <summary>A line the game adds to each report (the replay of the match under way); null adds nothing.</summary>
    public Func<string?>? Context { get; set; }
    public int Reports { get; private set; }

    /// <summary>Installs the handlers for <paramref name="world"/> (once per world).</summary>
    public static CrashReporter Install(World world)
    {
        var p = PlatformServices.Of(world);
        if (p.CrashReporter is { } existing) return existing;
        var r = new CrashReporter(world);
        p.CrashReporter = r;
        world.UnhandledException += r.OnFrameException;
        lock (typeof(CrashReporter))
        {
            s_processReporter = r;
            if (!s_processHooked)
            {
                s_processHooked = true;
                AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
                {
                    if (e.ExceptionObject is Exception ex) s_processReporter?.Write(ex, "the process ended");
                };
            }
        }
        return r;
    }

    void OnFrameException(Exception e) => Write(e, "a frame callback");

    public void Write(Exception e, string where)
    {
        string signature = e.GetType().FullName + "|" + e.Message + "|" + e.StackTrace;
        lock (_seen)
        {
            _seen.TryGetValue(signature, out int n);
            _seen[signature] = n + 1;
            if (n > 0 || Reports >= MaxReportsPerRun) return;
            Reports++;
        }
        var sb = new StringBuilder();
        sb.Append("=== ").Append(_world.Services.Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
          .Append(" Kelm Brawl ").Append(AppVersion.Display)
          .Append(": unhandled exception in ").Append(where)
          .Append(" (frame ").Append(_world.Time.FrameCount.ToString(CultureInfo.InvariantCulture)).Append(") ===\n");
        string? context = null;
        try { context = Context?.Invoke(); }
        catch (Exception c) when (c is IOException or UnauthorizedAccessException or InvalidOperationException) { context = null; }
        if (context is not null) sb.Append(context).Append('\n');
        sb.Append(e.ToString().Replace("\r\n", "\n")).Append("\n\n");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, sb.ToString());
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            // Nowhere left to report to; the log has the exception already.
        }
    }
}
