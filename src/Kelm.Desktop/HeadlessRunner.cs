// Headless play: the real start-up and frame loop without a window. Frames have a fixed length of
// 1/60 s and run as fast as the machine allows, so --run-for counts game seconds.
using Kelm.Game;

namespace Kelm.Desktop;

public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Growth of the managed heap (after a full collection) a soak run tolerates from its first match to its last.</summary>
    public const long SoakHeapAllowance = 8L << 20;

    /// <summary>Game seconds a soak run may go without a match ending before it counts as stuck.</summary>
    public const float SoakLongestWait = 300f;

    public static int Run(CommandLine cl, GameOptions options)
    {
        using var host = cl.Sandbox ? Sandbox.Start(options) : GameHost.Start(options);
        using var stop = new StopSignal();
        StartDeveloperPlay(cl, host);
        long frames = cl.RunFor is { } s ? (long)MathF.Ceiling(s / FrameTime - 1e-4f) : long.MaxValue;
        if (cl.StoreProbe) StoreProbe.Attach(host.World);
        var soak = cl.Soak ? SoakMonitor.Attach(host.World) : null;
        for (long i = 0; i < frames && !stop.Requested; i++)
        {
            host.Frame(FrameTime);
            // Printed after the frame's store flush: a value printed here is on disk.
            if (cl.StoreProbe) Console.Out.WriteLine($"store-probe {host.World.Store.GetInt(StoreProbe.Key)}");
        }
        host.Log.Info($"headless run ended after {host.World.Time.FrameCount} frames ({host.World.Time.UnscaledTime:0.##} s)");
        if (soak is not null)
        {
            host.Log.Info(soak.Summary());
            if (soak.MatchesEnded == 0 || soak.ObjectLeaks > 0 || soak.HeapGrew(SoakHeapAllowance) || soak.LongestWait > SoakLongestWait) return 1;
        }
        return host.World.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>--demo plays the whole game through its screens; --match LEVEL plays matches on that level one after another; --bot lets the bot play them.</summary>
    public static void StartDeveloperPlay(CommandLine cl, GameHost host)
    {
        if (cl.Demo)
        {
            DemoPlayer.Attach(host.World);
            return;
        }
        if (cl.MatchLevel is { } level)
        {
            int levels = Single<KelmMainManager>.Exists ? KelmMainManager.Instance.LevelInfoData.LevelS.Length : 0;
            if (level >= levels)
                throw new UsageException($"--match {level}: there is no such level (the levels are 0 to {levels - 1})");
            MatchAutoPlay.Attach(host.World, level, cl.Bot);
        }
        else if (cl.Bot) MatchBot.Attach(host.World);
    }
}

/// <summary>Ctrl+C and SIGTERM end the run cleanly (the store is flushed on the way out).</summary>
public sealed class StopSignal : IDisposable
{
    readonly System.Runtime.InteropServices.PosixSignalRegistration _int, _term;
    volatile bool _requested;

    public StopSignal()
    {
        _int = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        _term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
    }

    void OnSignal(System.Runtime.InteropServices.PosixSignalContext c)
    {
        c.Cancel = true;
        _requested = true;
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        _int.Dispose();
        _term.Dispose();
    }
}
