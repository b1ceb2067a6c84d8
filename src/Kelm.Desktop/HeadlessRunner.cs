// Headless play: the real start-up and frame loop without a window. Frames have a fixed length of
// 1/60 s and run as fast as the machine allows, so --run-for counts game seconds.
using System.Runtime.InteropServices;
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
        var replay = ReadReplay(cl);
        using var host = cl.Sandbox ? Sandbox.Start(options) : GameHost.Start(options);
        using var stop = new StopSignal();
        if (replay is not null) return RunReplay(host, replay, stop);
        StartDeveloperPlay(cl, host);
        long frames = cl.RunFor is { } s ? (long)MathF.Ceiling(s / FrameTime - 1e-4f) : long.MaxValue;
        if (cl.StoreProbe) StoreProbe.Attach(host.World);
        var soak = cl.Soak ? SoakMonitor.Attach(host.World) : null;
        var probe = cl.StoreProbe ? new SavedProbe() : null;
        using var stateLog = cl.StateLog is { } path ? new Kelm.Engine.StateLog(host.World, Path.GetFullPath(path)) : null;
        for (long i = 0; i < frames && !stop.Requested; i++)
        {
            host.Frame(FrameTime);
            probe?.AfterFrame(host.World.Store);
            stateLog?.Record();
        }
        host.Log.Info($"headless run ended after {host.World.Time.FrameCount} frames ({host.World.Time.UnscaledTimeAsDouble:0.##} s)");
        if (soak is not null)
        {
            host.Log.Info(soak.Summary());
            if (soak.MatchesEnded == 0 || soak.ObjectLeaks > 0 || soak.HeapGrew(SoakHeapAllowance) || soak.LongestWait > SoakLongestWait) return 1;
        }
        if (stop.ExitCode is { } code)
        {
            host.Dispose(); // the last save, before the exit says the run was interrupted
            return code;
        }
        return host.World.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>The --replay file, read and checked before anything starts: one that cannot be played is one line.</summary>
    public static Kelm.Engine.ReplayData? ReadReplay(CommandLine cl)
    {
        if (cl.Replay is not { } file) return null;
        try { return ReplayStart.Read(file); }
        catch (Kelm.Engine.ReplayFileException e) { throw new UsageException($"--replay {file}: {e.Message}"); }
    }

    /// <summary>--replay, headless: the replay starts once the main menu is up, plays as fast as frames come, and says
    /// whether it played as recorded.</summary>
    static int RunReplay(GameHost host, Kelm.Engine.ReplayData replay, StopSignal stop)
    {
        var start = new ReplayStart(host.World, replay, paced: false);
        while (!stop.Requested && !start.Done)
        {
            host.Frame(FrameTime);
            start.AfterFrame();
        }
        if (stop.ExitCode is { } code)
        {
            host.Dispose();
            return code;
        }
        return start.Diverged || host.World.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>--demo plays the whole game through its screens; --match LEVEL plays matches on that level one after another; --bot lets the bot play them.</summary>
    public static void StartDeveloperPlay(CommandLine cl, GameHost host)
    {
        if (cl.Demo)
        {
            DemoPlayer.Attach(host.World);
            return;
        }
        if (cl.Result is { } result)
        {
            ResultStage.Attach(host.World, victory: result == "victory");
            if (cl.Bot) MatchBot.Attach(host.World);
            return;
        }
        if (cl.Party is { } people)
        {
            int levels = Single<KelmMainManager>.Exists ? KelmMainManager.Instance.LevelInfoData.LevelS.Length : 0;
            int partyLevel = cl.MatchLevel ?? 0;
            if (partyLevel >= levels)
                throw new UsageException($"--match {partyLevel}: there is no such level (the levels are 0 to {levels - 1})");
            var auto = PartyAutoPlay.Attach(host.World, people, cl.PartyComputers, partyLevel, cl.Bot);
            if (cl.PartyStill is { } still && auto.SceneObject.GetComponent<PartyBot>() is { } bots)
                for (int i = still - 1; i < bots.Pads.Length; i++) bots.Pads[i] = -1;
            return;
        }
        if (cl.PartyBots.Count > 0 || cl.PartyStill is not null)
        {
            // The window's party lobby, with helpers: bots on some people's slots, others standing still.
            var party = SingleMono<PartyMatch>.Instance;
            var bots = PartyBot.Attach(host.World);
            for (int i = 0; i < bots.Pads.Length; i++) bots.Pads[i] = -1;
            foreach (int n in cl.PartyBots)
            {
                party.BotDriven[n - 1] = true;
                bots.Pads[n - 1] = PartyBot.OnSlot;
            }
            if (cl.PartyStill is { } from)
                for (int i = from - 1; i < PartySetup.MaxPeople; i++)
                    if (!party.BotDriven[i]) party.StandStill[i] = true;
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

/// <summary>--store-probe: prints the probe's value once the write that holds it is on disk (the store writes off
/// the frame), so every value printed survives a kill.</summary>
sealed class SavedProbe
{
    readonly Queue<(long Version, int Value)> _waiting = new();
    int _printed = -1;

    public void AfterFrame(Kelm.Engine.KeyValueStore store)
    {
        // A value the frame could not commit (a write being retried) goes with the next commit.
        _waiting.Enqueue((store.CommittedVersion + (store.Dirty ? 1 : 0), store.GetInt(StoreProbe.Key)));
        if (_waiting.Count > 4096) _waiting.Dequeue(); // a later value says more
        long saved = store.SavedVersion;
        int show = -1;
        while (_waiting.Count > 0 && _waiting.Peek().Version <= saved) show = _waiting.Dequeue().Value;
        if (show >= 0 && show != _printed)
        {
            _printed = show;
            Console.Out.WriteLine($"store-probe {show}");
        }
    }
}

/// <summary>Ctrl+C, SIGTERM, SIGHUP (the terminal closed) and SIGQUIT end the run cleanly: the loop stops, the store
/// is flushed on the way out and the process exits with 128 + the signal's number, so a script can tell an
/// interrupted run from a finished one. A second signal of the same kind while the game saves ends it at once.</summary>
public sealed class StopSignal : IDisposable
{
    static readonly (PosixSignal Signal, int Number)[] s_signals =
        [(PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGQUIT, 3)];

    readonly PosixSignalRegistration[] _registrations;
    volatile int _number;

    public StopSignal()
    {
        _registrations = new PosixSignalRegistration[s_signals.Length];
        for (int i = 0; i < s_signals.Length; i++) _registrations[i] = PosixSignalRegistration.Create(s_signals[i].Signal, OnSignal);
    }

    void OnSignal(PosixSignalContext c)
    {
        int number = 0;
        foreach (var (signal, n) in s_signals) if (signal == c.Signal) number = n;
        c.Cancel = _number != number; // the same signal again: the default action, the process ends
        if (_number == 0) _number = number;
    }

    public bool Requested => _number != 0;

    /// <summary>128 + the number of the signal that stopped the run, or null.</summary>
    public int? ExitCode => _number != 0 ? 128 + _number : null;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
