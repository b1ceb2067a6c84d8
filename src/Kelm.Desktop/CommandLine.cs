// The command line of `kelm`.
using System.Globalization;

namespace Kelm.Desktop;

/// <summary>
/// Turns the arguments of `kelm` into one object with a property for each option, and holds the
/// help text and exit codes that go with them. Parse walks the arguments once, a switch case per
/// option, and the private Parse helpers convert and range-check the values. A wrong command line
/// surfaces as an ArgumentException whose message names the option, so a caller gets either a
/// complete object or none. Nullable properties stay null when their option is absent, which leaves
/// the default to whoever reads them. The setters are public, so the checks hold only for values
/// that came through Parse.
/// </summary>
public sealed class CommandLine
{
    public bool Help { get; set; }
    public bool Version { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Seconds, from 0 to MaxRunFor; null when not given, and the reader picks its own length (the
    /// bare loop takes 10).
    /// </summary>
    public float? RunFor { get; set; }
    public int? Seed { get; set; }
    public string? DataDir { get; set; }
    public string? Language { get; set; }
    /// <summary>--window: the window's size at start; null: the size remembered from the last run, or the largest
    /// portrait size that fits the screen.</summary>
    public int? WindowWidth { get; set; }
    /// <summary>
    /// Set together with WindowWidth by the one --window option, so after Parse both are null or
    /// both are at least 160.
    /// </summary>
    public int? WindowHeight { get; set; }
    public bool Verbose { get; set; }
    public bool Fullscreen { get; set; }
    public string? PadScript { get; set; }
    public bool Mute { get; set; }
    public string? PlaySound { get; set; }
    public bool Demo { get; set; }
    public string? Screenshot { get; set; }
    public string? Shots { get; set; }
    /// <summary>--shots-at: with --shots, pictures at these physics steps of the match (live or replayed) instead.</summary>
    public IReadOnlyList<int>? ShotsAt { get; set; }
    /// <summary>--no-ui: the window draws the 3D scene only (no canvas, focus ring or advert overlay).</summary>
    public bool NoUi { get; set; }
    /// <summary>--result victory|defeat: a duel decided at once, for looking at the result screens.</summary>
    public string? Result { get; set; }
    public bool SoundLog { get; set; }
    public int? MatchLevel { get; set; }
    /// <summary>--replay FILE: play a recorded match (headless: as fast as possible, then exit 0, or 1 when it diverged).</summary>
    public string? Replay { get; set; }
    public bool Bot { get; set; }
    /// <summary>--party N: a party of N people starts at once (with --bot, bots drive them).</summary>
    public int? Party { get; set; }
    /// <summary>
    /// Not nullable, unlike Party: 0 means no computer fighters, whether it was typed or the option
    /// was left out.
    /// </summary>
    public int PartyComputers { get; set; }
    public int? PartyStill { get; set; }
    /// <summary>--party-bots LIST: the people (numbers from 1) a bot drives in the window's party.</summary>
    public IReadOnlyList<int> PartyBots { get; set; } = [];
    public bool Offline { get; set; }
    public bool NoVsync { get; set; }
    public bool Sandbox { get; set; }
    /// <summary>Supersampling factor of the 3D scene; null: 2, dropped to 1 when drawing proves slow.</summary>
    public int? Supersample { get; set; }
    public string? AdTest { get; set; }
    public bool StoreProbe { get; set; }
    /// <summary>
    /// Parse refuses this without Headless, so after parsing a non-null path implies a headless
    /// run.
    /// </summary>
    public string? StateLog { get; set; }
    public bool FrameStats { get; set; }
    public bool Soak { get; set; }
    public int? BareLoop { get; set; }
    /// <summary>
    /// Total over all the pieces; null makes the bare loop use 12 for each mesh. It is divided down
    /// to whole prism sides, so the count drawn is approximate: 100 meshes and 2000 triangles give
    /// 2000 / 100 / 4 = 5 sides, or 20 triangles a piece, plus two for the floor.
    /// </summary>
    public int? BareTriangles { get; set; }
    /// <summary>
    /// One of calls, static or refill after Parse; null when not given, which the bare loop reads
    /// as calls.
    /// </summary>
    public string? BareMode { get; set; }
    public List<string> Extra { get; } = new();

    /// <summary>Exit codes, as --help lists them.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitBrokenContent = 3, ExitNoDisplay = 4;

    /// <summary>
    /// Written by hand and not consulted by Parse: a new option needs both a case in the switch and
    /// a line here, and a changed range has to be changed in both places. The indentation of the
    /// closing quotes is stripped from every line of the text.
    /// </summary>
    public const string Usage = """
        kelm - Kelm Brawl, a ragdoll brawler

        usage: kelm [options]     (an option's value may follow it or be joined to it: --seed 5, --seed=5)
          --help                 show this help
          --version              show the version and the commit it was built from
          --headless             run without a window (fixed 1/60 s frames, as fast as possible)
          --run-for SECONDS      stop after this many seconds of game frames
          --seed N               seed the shared random generator
          --data-dir DIR         keep saves, settings and logs all in DIR (default: saves in $XDG_DATA_HOME/kelm-brawl,
                                 settings in $XDG_CONFIG_HOME/kelm-brawl, logs in $XDG_STATE_HOME/kelm-brawl; on Windows
                                 and macOS the "Kelm Brawl" folder of the local application data)
          --language NAME        display language: a language name (English, ChineseSimplified) or tag (zh-CN)
          --window WxH           window size (default: as last time, or the largest portrait size that fits the screen)
          --fullscreen           start in fullscreen (F11 toggles)
          --verbose              in the window, print every log line (default: warnings and errors; the log file
                                 keeps every line, and headless runs print them all)
          --mute                 no sound
          --play-sound NAME      developer: start the sound table entry NAME at once
          --sound-log            developer: log every sound started, with its time
          --demo                 the game plays itself
          --screenshot PATH      with --run-for: save the last frame shown as PNG, then exit
          --shots PREFIX         developer: save PREFIX-start/-mid/-knockoff.png of the first match, then exit
          --shots-at N,N,...     developer, with --shots: save PREFIX-stepN.png at those physics steps of the first
                                 match instead (a live match and its --replay take the same pictures), then exit
          --result victory|defeat  developer: a duel decided after two seconds, for looking at the victory screen or
                                 the defeat banner
          --no-ui                developer: draw the 3D scene only, without the screens, the fight's overlay and adverts
          --match LEVEL          developer: play matches on LEVEL straight away
          --replay FILE          watch a recorded match again (the data folder's replays/ keeps the last 20); headless, it
                                 plays as fast as possible and exits 1 when the replay does not match its recording
          --bot                  developer: a bot plays the player's fighter (with --party: every person's)
          --party N              developer: a party of N people (2-4, on pads 0 to N-1) starts at once, with a rematch
                                 after every end
          --party-computers K    with --party: K computer fighters join (0-4)
          --party-still FROM     developer: the people from number FROM on stand still (headless: the bots leave them;
                                 in the window: their devices move nothing once the party starts)
          --party-bots LIST      developer, in the window: a bot drives the lobby's people of LIST (numbers, as 1,3)
                                 once the party starts, instead of their devices
          --offline              cloud services report themselves unavailable
          --no-vsync             developer: do not hold the frame rate (benchmarks)
          --store-probe          developer: write the frame number to the store each frame and print it once saved
          --state-log FILE       developer, headless: write the random and physics state of every frame to FILE (diff
                                 two runs of one seed to find the first frame and body that differ)
          --sandbox              developer: a small lit test scene instead of the game
          --supersample N        draw the 3D scene at N times the size for smooth edges (1-3; default 2, or 1 on a software
                                 renderer or when drawing proves too slow for 60 frames a second)
          --ad-test PLACEMENT    developer: show an advert (interstitial, reward, banner) shortly after start
          --soak                 developer: after every match check that it left no object behind and the heap is flat,
                                 and that matches keep ending; exit 1 at the end if not
          --frame-stats          developer: print the fight's frame times and the first frame's time at exit
          --bare-loop N          developer: a bare raylib loop drawing N meshes a frame (benchmarks)
          --bare-mode MODE       with --bare-loop: calls (a draw call a mesh), static (one mesh uploaded once) or
                                 refill (one mesh written every frame)
          --bare-triangles T     with --bare-loop static or refill: about T triangles in all
          --pad-script PATH      developer: play a gamepad from a script (see ScriptedPad) as pad 0

        exit codes:
          0  the run ended normally
          1  the run failed: an exception in the game, a screenshot not saved, a soak check not met
          2  the command line is wrong (an unknown option, a bad value, a level that does not exist)
          3  the game's content is broken (the message names every problem)
          4  no window can be opened (no display, no OpenGL 3.3)
          5  a data folder cannot be used (the message names it and why)
          6  the game is already running with this data folder
          128+N  ended by signal N (1 SIGHUP, 2 SIGINT, 3 SIGQUIT, 15 SIGTERM), after saving
        """;

    /// <summary>
    /// Reads the arguments from left to right and throws ArgumentException at the first one it
    /// cannot accept. A repeated option overwrites its earlier value, so the last one wins. No
    /// arguments at all give an object with every default in place.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        // The index is also moved inside the body: Next steps it past a value that stands in its
        // own argument, so that value is not read as an option on the following round.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // --option=value is --option value.
            string? joined = null;
            // Only the first equals sign splits, so a value may contain more of them:
            // --data-dir=a=b gives the value a=b. The sign must come after at least one character
            // of name (index above 2), so "--=5" stays whole and is reported as an unknown option.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                joined = a[(eq + 1)..];
                a = a[..eq];
            }
            // Records whether the option asked for its value; the check after the switch needs it
            // to refuse a joined value on a plain switch.
            bool taken = false;
            // Gives the current option its value, from the joined part if there is one, otherwise
            // from the next argument. Each call without a joined part consumes another argument,
            // so a case calls it once and keeps the result, as --window does.
            string Next()
            {
                taken = true;
                // An empty joined part still counts as a value: "--seed=" yields an empty string,
                // which ParseInt then refuses, and does not reach for the next argument.
                if (joined is not null) return joined;
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                // The next argument is taken whatever it looks like, leading dash included, which
                // is what lets "--seed -5" work.
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--headless": c.Headless = true; break;
                case "--run-for": c.RunFor = ParseFloat(a, Next(), 0f, MaxRunFor); break;
                // The lowest int as minimum lets every int through, negative ones too; a number
                // that does not fit an int is refused.
                case "--seed": c.Seed = ParseInt(a, Next(), int.MinValue); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--language": c.Language = Next(); break;
                case "--window":
                    {
                        var v = Next();
                        var parts = v.Split('x', 'X');
                        // Exactly two parts are needed: "540x960" passes and "540x960x2" is
                        // refused here. "540x" does split in two, but its empty second part fails
                        // in ParseInt.
                        if (parts.Length != 2) throw new ArgumentException($"--window wants WIDTHxHEIGHT, not \"{v}\"");
                        c.WindowWidth = ParseInt(a, parts[0], 160);
                        c.WindowHeight = ParseInt(a, parts[1], 160);
                        break;
                    }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--pad-script": c.PadScript = Next(); break;
                case "--verbose": c.Verbose = true; break;
                case "--mute": c.Mute = true; break;
                case "--play-sound": c.PlaySound = Next(); break;
                case "--demo": c.Demo = true; break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--shots": c.Shots = Next(); break;
                case "--shots-at": c.ShotsAt = ParseSteps(a, Next()); break;
                case "--no-ui": c.NoUi = true; break;
                case "--result":
                    c.Result = Next();
                    // An exact comparison, letter case included, against the list the game itself
                    // holds, so a result added there is accepted here; the wording of the message
                    // has to be kept in step by hand.
                    if (Array.IndexOf(Kelm.Game.ResultStage.Results, c.Result) < 0)
                        throw new ArgumentException($"--result wants victory or defeat, not \"{c.Result}\"");
                    break;
                case "--sound-log": c.SoundLog = true; break;
                // Only negative numbers are refused here; the parser does not look up whether the
                // level exists.
                case "--match": c.MatchLevel = ParseInt(a, Next(), 0); break;
                case "--replay": c.Replay = Next(); break;
                case "--bot": c.Bot = true; break;
                case "--party": c.Party = ParseInt(a, Next(), 2, 4); break;
                case "--party-computers": c.PartyComputers = ParseInt(a, Next(), 0, 4); break;
                case "--party-still": c.PartyStill = ParseInt(a, Next(), 1, 4); break;
                // Replaces the whole list, so a second --party-bots does not add to the first.
                case "--party-bots": c.PartyBots = ParsePeople(a, Next()); break;
                case "--offline": c.Offline = true; break;
                case "--no-vsync": c.NoVsync = true; break;
                case "--store-probe": c.StoreProbe = true; break;
                case "--state-log": c.StateLog = Next(); break;
                case "--frame-stats": c.FrameStats = true; break;
                case "--soak": c.Soak = true; break;
                case "--bare-loop": c.BareLoop = ParseInt(a, Next(), 0); break;
                case "--bare-triangles": c.BareTriangles = ParseInt(a, Next(), 0); break;
                case "--bare-mode":
                    c.BareMode = Next();
                    if (c.BareMode is not ("calls" or "static" or "refill"))
                        throw new ArgumentException($"--bare-mode wants calls, static or refill, not \"{c.BareMode}\"");
                    break;
                case "--sandbox": c.Sandbox = true; break;
                // The two ends are treated differently: a value above 3 is lowered to 3 without a
                // message (5 becomes 3), while one below 1 is an error.
                case "--supersample": c.Supersample = Math.Min(ParseInt(a, Next(), 1), 3); break;
                case "--ad-test":
                    c.AdTest = Next();
                    if (Array.IndexOf(Kelm.Game.AdTest.Placements, c.AdTest) < 0)
                        throw new ArgumentException($"--ad-test wants one of {string.Join(", ", Kelm.Game.AdTest.Placements)}, not \"{c.AdTest}\"");
                    break;
                default: throw new ArgumentException($"unknown option \"{a}\" (see --help)");
            }
            // Catches a value joined to an option that takes none, such as --mute=1. It has to
            // follow the switch, because only the case that ran knows whether a value was wanted.
            // The flag is already set by then, but the exception discards the object.
            if (joined is not null && !taken) throw new ArgumentException($"{a} takes no value, not \"{joined}\"");
        }
        // Options that depend on each other are checked after the loop, since they may come in
        // either order: --shots-at 5 --shots p is as good as the reverse.
        if (c.ShotsAt is not null && c.Shots is null) throw new ArgumentException("--shots-at needs --shots PREFIX");
        if (c.StateLog is not null && !c.Headless) throw new ArgumentException("--state-log needs --headless (a window's frames follow the clock)");
        return c;
    }

    /// <summary>Longest --run-for: some thirty years (beyond it a run is as good as endless, and frame counts overflow).</summary>
    public const float MaxRunFor = 1e9f;

    /// <summary>
    /// Both bounds are included. Parsing is culture-invariant, so 2.5 means the same on every
    /// system and 2,5 is refused. NaN is turned away by the finite check; the range comparisons
    /// alone would let it through, as they are both false for it. The maximum is printed with the
    /// "0" format to show 1000000000 instead of 1E+09.
    /// </summary>
    static float ParseFloat(string opt, string v, float min, float max)
    {
        // float.TryParse takes "Infinity", and turns "1e39" into it: neither is a length of time.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < min || f > max)
            throw new ArgumentException($"{opt} wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString("0", CultureInfo.InvariantCulture)}, not \"{v}\"");
        return f;
    }

    /// <summary>
    /// Person numbers from 1 to 4, in the order typed and with duplicates kept: "3,1,3" gives 3, 1,
    /// 3.
    /// </summary>
    static int[] ParsePeople(string opt, string v)
    {
        // Blank entries are dropped, so "1, 3," gives 1 and 3, and a value of nothing but commas
        // gives an empty list, the same as the default.
        var parts = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) list[i] = ParseInt(opt, parts[i], 1, 4);
        return list;
    }

    static int ParseInt(string opt, string v, int min, int max)
    {
        // The lower bound and the number format are checked first by the other overload, so
        // --party 1 is told "at least 2", while --party 5 gets the full range from the message
        // below.
        int n = ParseInt(opt, v, min);
        if (n > max) throw new ArgumentException($"{opt} wants a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{v}\"");
        return n;
    }

    /// <summary>A comma-separated list of rising step numbers, each at least 1.</summary>
    static int[] ParseSteps(string opt, string v)
    {
        // Blank entries are kept here, unlike in ParsePeople, so "5,,9" and an empty value fail in
        // ParseInt. A list that is returned therefore has at least one step.
        var parts = v.Split(',', StringSplitOptions.TrimEntries);
        var steps = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            steps[i] = ParseInt(opt, parts[i], 1);
            // Strictly rising, so equal neighbours are refused as well: "10,20,20" fails at the
            // third number. Comparing each step with the one before is enough to order the whole
            // list and rule out duplicates.
            if (i > 0 && steps[i] <= steps[i - 1]) throw new ArgumentException($"{opt} wants rising step numbers, not \"{v}\"");
        }
        return steps;
    }

    static int ParseInt(string opt, string v, int min)
    {
        // Accepts a leading sign and surrounding spaces but no decimal point or thousands
        // separator. Text, an empty string and a number too large for an int all make TryParse
        // return false, so they end in the same message as a value below the minimum.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ArgumentException($"{opt} wants a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not \"{v}\"");
        return n;
    }
}
