// The command line of `kelm`.
using System.Globalization;

namespace Kelm.Desktop;

public sealed class CommandLine
{
    public bool Help;
    public bool Headless;
    public float? RunFor;
    public int? Seed;
    public string? DataDir;
    public string? Language;
    public int WindowWidth = 540;
    public int WindowHeight = 960;
    public bool Fullscreen;
    public bool Mute;
    public string? PlaySound;
    public bool Demo;
    public string? Screenshot;
    public int? MatchLevel;
    public bool Bot;
    public bool Offline;
    public bool NoVsync;
    public bool Sandbox;
    /// <summary>Supersampling factor of the 3D scene; null: 2, dropped to 1 when drawing proves slow.</summary>
    public int? Supersample;
    public string? AdTest;
    public bool StoreProbe;
    public bool FrameStats;
    public bool Soak;
    public int? BareLoop;
    public int? BareTriangles;
    public string? BareMode;
    public List<string> Extra = new();

    public const string Usage = """
        kelm - Kelm Brawl, a ragdoll brawler

        usage: kelm [options]
          --help                 show this help
          --headless             run without a window (fixed 1/60 s frames, as fast as possible)
          --run-for SECONDS      stop after this many seconds of game frames
          --seed N               seed the shared random generator
          --data-dir DIR         keep saves, settings and logs in DIR (default: $XDG_DATA_HOME/kelm-brawl)
          --language NAME        display language: a language name (English, ChineseSimplified) or tag (zh-CN)
          --window WxH           window size (default 540x960)
          --fullscreen           start in fullscreen (F11 toggles)
          --mute                 no sound
          --play-sound NAME      developer: start the sound table entry NAME at once
          --demo                 the game plays itself
          --screenshot PATH      with --run-for: save the last frame shown as PNG, then exit
          --match LEVEL          developer: play matches on LEVEL straight away
          --bot                  developer: a bot plays the player's fighter
          --offline              cloud services report themselves unavailable
          --no-vsync             developer: do not hold the frame rate (benchmarks)
          --store-probe          developer: write the frame number to the store each frame and print it once saved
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
        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--headless": c.Headless = true; break;
                case "--run-for": c.RunFor = ParseFloat(a, Next(), 0f); break;
                case "--seed": c.Seed = ParseInt(a, Next(), int.MinValue); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--language": c.Language = Next(); break;
                case "--window":
                    {
                        var v = Next();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2) throw new ArgumentException($"--window wants WIDTHxHEIGHT, not \"{v}\"");
                        c.WindowWidth = ParseInt(a, parts[0], 160);
                        c.WindowHeight = ParseInt(a, parts[1], 160);
                        break;
                    }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--mute": c.Mute = true; break;
                case "--play-sound": c.PlaySound = Next(); break;
                case "--demo": c.Demo = true; break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--match": c.MatchLevel = ParseInt(a, Next(), 0); break;
                case "--bot": c.Bot = true; break;
                case "--offline": c.Offline = true; break;
                case "--no-vsync": c.NoVsync = true; break;
                case "--store-probe": c.StoreProbe = true; break;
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
                case "--supersample": c.Supersample = Math.Min(ParseInt(a, Next(), 1), 3); break;
                case "--ad-test":
                    c.AdTest = Next();
                    if (Array.IndexOf(Kelm.Game.AdTest.Placements, c.AdTest) < 0)
                        throw new ArgumentException($"--ad-test wants one of {string.Join(", ", Kelm.Game.AdTest.Placements)}, not \"{c.AdTest}\"");
                    break;
                default: throw new ArgumentException($"unknown option \"{a}\" (see --help)");
            }
        }
        return c;
    }

    static float ParseFloat(string opt, string v, float min)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || float.IsNaN(f) || f < min)
            throw new ArgumentException($"{opt} wants a number of at least {min.ToString(CultureInfo.InvariantCulture)}, not \"{v}\"");
        return f;
    }

    static int ParseInt(string opt, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new ArgumentException($"{opt} wants a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not \"{v}\"");
        return n;
    }
}
