// The windowed game: a resizable window, portrait at first (the largest 9:16 size that fits the monitor's work
// area, or the size and place of the last run, or --window), high-DPI aware, F11 for fullscreen.
//
// The game's screen (EngineServices.Screen) is the window's drawable area in pixels, whatever its shape: the 3D
// scene fills it with the cameras' own vertical field of view (a wide window sees more of the arena), the canvas
// keeps its portrait layout in a centred column with its backgrounds reaching the edges (Canvas.MaxAspect), and
// the advert overlay covers it. Every frame, on this one thread (raylib's GL context belongs to the thread that
// opened the window):
//   1 window     requests of the game (size, fullscreen), F11, a new size of the drawable area
//   2 input      window events -> InputState (or the advert overlay while it covers the game)
//   3 game       host.Frame(real frame time, clamped), then the audio backend's update
//   4 draw       every active camera by depth (SceneRenderer), the canvas, the advert overlay: straight into the
//                window, or on a high-DPI screen into a texture of the drawable area's pixels shown over the window
//   5 present    EndDrawing (raylib paces to 60 frames a second and polls the next events)
// --run-for S closes the window after S seconds of real time; with --screenshot PATH the frame shown last is
// saved as PNG first. The window's size, position and fullscreen are remembered in settings.json at exit.
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Kelm.Desktop.Rendering;
using Kelm.Engine;
using Kelm.Game;
using Raylib_cs;

namespace Kelm.Desktop;

public static class WindowRunner
{
    public const string Title = "Kelm Brawl";

    /// <summary>The longest frame the game is told about: a hitch does not make the fight jump.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 4;

    public static bool HasDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        why = "no display: DISPLAY is not set, so no window can be opened. Run kelm on a desktop session, under "
            + "xvfb-run, or with --headless.";
        return false;
    }

    public static int Run(CommandLine cl, GameOptions options)
    {
        var replay = HeadlessRunner.ReadReplay(cl);
        ReplayStart? replayStart = null;
        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine($"kelm: {why}");
            return NoDisplayExitCode;
        }

        var screen = new FixedScreen(cl.WindowWidth ?? 540, cl.WindowHeight ?? 960);
        options.Screen = screen;
        // The fonts' CPU work (rasterising the glyphs) goes on while the window opens and the content is checked;
        // the canvas uploads the result.
        CanvasRenderer.PrepareFonts(options.ContentRoot);
        var settings = new GameSettings(options.SettingsDirectory ?? options.DataDirectory, new Log());
        var remembered = Placement.Read(settings);
        // The player's frame pacing (vertical sync, frame cap), read before the window opens.
        var player = PlayerSettings.Read(settings);
        ScriptedPad? pad = null;
        if (cl.PadScript is { } padScript)
        {
            try
            {
                pad = ScriptedPad.Parse(File.ReadAllText(padScript));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"kelm: --pad-script: {e.Message}");
                return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened hidden, placed, then shown: the window does not jump on the screen.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        if (!cl.NoVsync && player.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(screen.Width, screen.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("kelm: the window could not be opened (no OpenGL 3.3 context?)");
            return NoDisplayExitCode;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        SetIcon(options.ContentRoot);
        Raylib.SetWindowMinSize(WindowPlacement.MinimumSize, WindowPlacement.MinimumSize);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int fps = player.FrameCap == 0 ? (refresh > 0 ? refresh : 60) : Math.Max(0, player.FrameCap);
        Raylib.SetTargetFPS(cl.NoVsync ? 0 : fps);
        string placedBy = Place(cl, remembered);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (cl.Fullscreen || (remembered?.Fullscreen == true && cl.WindowWidth is null)) Raylib.ToggleBorderlessWindowed();
        var window = new DesktopWindow { PacingFixed = cl.NoVsync };
        var input = new DesktopInput(pad);
        DesktopSignals? signals = null;

        int gameW = Math.Max(1, Raylib.GetRenderWidth()), gameH = Math.Max(1, Raylib.GetRenderHeight());
        screen.Width = gameW;
        screen.Height = gameH;
        // The 3D scene can be drawn larger and filtered down into the game's picture: smooth edges without
        // multisampled render targets (which raylib does not make). The canvas is drawn at the game's size.
        // Left to itself it draws at 2x, except on a software rasteriser, where the pixels are the frame's cost.
        string gpu = GpuInfo.Describe();
        bool software = GpuInfo.IsSoftware(gpu);
        int factor = cl.Supersample ?? (software ? 1 : 2);
        var sceneTarget = new SupersampleTarget(gameW, gameH, Math.Clamp(factor, 1, 3), auto: cl.Supersample is null);
        var target = new GameTarget();
        SceneRenderer? scene = null;
        GameHost? host = null;
        SnapshotRenderer? snapshots = null;
        bool audioUp = false, canvasUp = false;
        try
        {
            scene = new SceneRenderer();
            var userConfigure = options.Configure;
            options.Configure = world =>
            {
                userConfigure?.Invoke(world);
                world.Services.Window = window;
                signals = new DesktopSignals(world.Log, () => input.LastPad, p => pad?.IsConnected(p) == true && !Raylib.IsGamepadAvailable(p));
                world.Services.Rumble = signals;
                snapshots = new SnapshotRenderer(scene, world.Log);
                world.Rendering.Snapshots = snapshots;
                RaylibAudio.Init(world, cl.Mute);
                audioUp = true;
                CanvasRenderer.Init(world);
                canvasUp = true;
            };
            host = cl.Sandbox ? Sandbox.Start(options) : GameHost.Start(options);
            if (!cl.Sandbox && replay is null) HeadlessRunner.StartDeveloperPlay(cl, host);
            if (replay is not null) replayStart = new ReplayStart(host.World, replay, paced: true);
            var at = Raylib.GetWindowPosition();
            host.Log.Info($"window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at ({at.X:0}, {at.Y:0}), {placedBy}, game picture {gameW}x{gameH}");
            host.Log.Info(cl.NoVsync ? "window: vertical sync off, no frame cap (--no-vsync)"
                : $"window: vertical sync {(player.VSync ? "on" : "off")}, {(fps == 0 ? "no frame cap" : $"at most {fps} frames a second")}");
            host.Log.Info($"drawing on {(gpu.Length > 0 ? gpu : "an unnamed OpenGL renderer")}{(software ? " (software)" : "")}, 3D scene at {sceneTarget.Factor}x");
            input.Raw = X11RawButtons.TryOpen(host.Log);
            return Loop(cl, host, scene, window, target, sceneTarget, snapshots!, input, signals!, pad, replayStart);
        }
        finally
        {
            Remember(window, settings, host?.Log);
            input.Raw?.Dispose();
            signals?.Dispose();
            if (canvasUp) CanvasRenderer.Shutdown();
            scene?.Dispose();
            target.Drop();
            sceneTarget.Drop();
            if (audioUp) RaylibAudio.Shutdown();
            Raylib.CloseWindow();
            host?.Dispose();
        }
    }

    /// <summary>Sizes and places the (still hidden) window: --window, else the last run's placement shrunk to fit this
    /// monitor, else the largest portrait size that fits; at the last run's position when that is still on a screen,
    /// else centred in the work area. Says which it was, for the log.</summary>
    static string Place(CommandLine cl, Placement? remembered)
    {
        var work = DesktopWindow.CurrentWorkArea();
        (int Width, int Height) size;
        string how;
        if (cl.WindowWidth is { } w && cl.WindowHeight is { } h)
        {
            size = (w, h);
            how = "--window";
        }
        else if (remembered is { } r)
        {
            size = WindowPlacement.Shrink((r.Width, r.Height), work);
            how = "as last time";
        }
        else
        {
            size = WindowPlacement.FitPortrait(work);
            how = $"fitted to the work area {work.Width}x{work.Height}";
        }
        Raylib.SetWindowSize(size.Width, size.Height);
        var (x, y) = remembered is { X: { } rx, Y: { } ry } && cl.WindowWidth is null && WindowPlacement.Reachable(rx, ry, size, work)
            ? (rx, ry) : WindowPlacement.Centre(size, work);
        Raylib.SetWindowPosition(x, y);
        return how;
    }

    /// <summary>Keeps the window's placement in the settings for the next start (the running game's settings object,
    /// which holds every other key too, when there is one).</summary>
    static void Remember(DesktopWindow window, GameSettings early, Log? log)
    {
        if (window.Placement is not { } placement) return;
        var settings = Single<KelmMainManager>.Exists ? KelmMainManager.Instance.Settings : early;
        try { placement.Write(settings); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"the window's size and place could not be remembered: {e.Message}");
        }
    }

    static int Loop(CommandLine cl, GameHost host, SceneRenderer scene, DesktopWindow window, GameTarget target, SupersampleTarget sceneTarget,
        SnapshotRenderer snapshots, DesktopInput input, DesktopSignals signals, ScriptedPad? pad, ReplayStart? replayStart)
    {
        var world = host.World;
        var screen = (FixedScreen)world.Services.Screen;
        using var stop = new StopSignal();
        var clock = Stopwatch.StartNew();
        double runFor = cl.RunFor ?? double.PositiveInfinity;
        long frames = 0;
        float dtCarry = 0f;
        bool saved = false;
        int lastW = Raylib.GetScreenWidth(), lastH = Raylib.GetScreenHeight();
        long gameTicks = 0, drawTicks = 0, presentTicks = 0; // where the time of a frame goes, after the warm-up
        // Managed allocation across the frames after the first second (start-up and JIT left out), for the log.
        const long WarmFrames = 60;
        long allocAtWarm = 0;
        double timeAtWarm = 0;
        var stats = cl.FrameStats ? new FrameStats() : null;
        if (stats?.Probe is { } probe) world.Probe = probe;
        bool firstShown = false, wasFighting = false, timeUp = false;
        var shots = cl.Shots is { } prefix ? new MatchShots(prefix, cl.ShotsAt) : null;

        while (!stop.Requested && !window.QuitRequested && !Raylib.WindowShouldClose())
        {
            // 1: the window. The game's screen is the drawable area in pixels (more than the window's size on a
            // high-DPI screen); a minimised window keeps the last size.
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.Toggle();
            window.Apply();
            int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
            int gameW = Raylib.GetRenderWidth(), gameH = Raylib.GetRenderHeight();
            if (gameW < 1 || gameH < 1) { gameW = screen.Width; gameH = screen.Height; }
            if (winW != lastW || winH != lastH || gameW != screen.Width || gameH != screen.Height)
            {
                var at = Raylib.GetWindowPosition();
                world.Log.Info($"window resized: {winW}x{winH} at ({at.X:0}, {at.Y:0}), game picture {gameW}x{gameH}");
                lastW = winW;
                lastH = winH;
                screen.Width = gameW;
                screen.Height = gameH;
                sceneTarget.Resize(gameW, gameH);
            }
            var map = new WindowMapping(winW, winH, gameW, gameH);
            stats?.BeginFrame();

            // 2-3: input and the window's focus, then the game's frame on real time.
            pad?.Advance(clock.Elapsed.TotalSeconds);
            shots?.BeforeFrame();
            input.Feed(world, map);
            signals.EachFrame(world);
            float dt = frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            // Frames are paced to whole 1/960 s (the rest carried to the next frame): a recorded match stores a
            // frame's time in one byte, and a steady 60 Hz is exactly 1/60 s a frame.
            dtCarry += dt;
            dt = MathF.Floor(dtCarry * 960f) / 960f;
            dtCarry -= dt;
            stats?.Mark(0);
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(dt);
            replayStart?.AfterFrame();
            RaylibAudio.Update(world);
            long t1 = Stopwatch.GetTimestamp();
            stats?.Mark(1);
            if (frames == 0 && cl.Sandbox && cl.Screenshot is { } shot) SaveSandboxSnapshot(world, shot);
            frames++;
            if (frames == WarmFrames)
            {
                allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
                timeAtWarm = clock.Elapsed.TotalSeconds;
            }

            // 4: the game's picture: straight into the window when its pixels are the window's, else into a texture
            // of the game's size shown over the whole window.
            snapshots.FrameInProgress = true;
            bool direct = winW == gameW && winH == gameH;
            bool super = sceneTarget.Active;
            if (super)
            {
                var rt = sceneTarget.Texture;
                Raylib.BeginTextureMode(rt);
                scene.Draw(world, rt.Texture.Width, rt.Texture.Height);
                Raylib.EndTextureMode();
            }
            if (direct) Raylib.BeginDrawing();
            else Raylib.BeginTextureMode(target.Get(gameW, gameH));
            if (super) DrawOpaque(sceneTarget.Texture.Texture, new Rectangle(0, 0, gameW, gameH));
            else scene.Draw(world, gameW, gameH);
            if (!cl.NoUi)
            {
                CanvasRenderer.Draw(world, gameW, gameH);
                CanvasRenderer.DrawFocus(world, gameW, gameH);
                AdOverlayRenderer.Draw(world, gameW, gameH);
            }
            if (!direct)
            {
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                DrawOpaque(target.Get(gameW, gameH).Texture, new Rectangle(0, 0, winW, winH));
            }

            bool last = timeUp = clock.Elapsed.TotalSeconds >= runFor;
            if (last && cl.Screenshot is { } path) saved = SaveScreenshot(path, world.Log);
            if (shots?.Due(world) is { } shotPath) SaveScreenshot(shotPath, world.Log);
            if (shots is { Done: true }) last = true;
            long t2 = Stopwatch.GetTimestamp();
            stats?.Mark(2);
            Raylib.EndDrawing();
            snapshots.FrameInProgress = false;
            if (frames > WarmFrames)
            {
                gameTicks += t1 - t0;
                drawTicks += t2 - t1;
                presentTicks += Stopwatch.GetTimestamp() - t2;
            }
            sceneTarget.Watch(frames, Stopwatch.GetTimestamp(), world.Log);
            if (!firstShown)
            {
                firstShown = true;
                world.Log.Info($"first frame shown {FrameStats.SinceProcessStart():0} ms after the process started");
            }
            bool fighting = SingleMono<SceneManager>.Exists && SingleMono<SceneManager>.Instance.Play;
            if (fighting != wasFighting)
            {
                wasFighting = fighting;
                world.Log.Info(fighting ? $"a fight started in a {winW}x{winH} window" : "the fight ended");
            }
            int screens = SingleMono<GlobalCanvas>.Exists ? SingleMono<GlobalCanvas>.Instance.ScreenChanges : 0;
            stats?.EndFrame(fighting, scene.MeshesDrawn, scene.Triangles, screens);
            window.Follow();
            if (last) break;
        }

        // Why, for the log: a run that should have lasted its --run-for says whether something closed it early.
        world.Log.Info(timeUp ? "window closing: the --run-for time is up"
            : stop.Requested ? "window closing: a signal stopped the game"
            : window.QuitRequested ? "window closing: the game quit"
            : shots is { Done: true } ? "window closing: the --shots pictures are saved"
            : "window closing: the window was closed");
        // A match left in the middle can be watched again too.
        if (SingleMono<SceneManager>.Exists) SingleMono<SceneManager>.Instance.Replays?.KeepUnfinished(); // no director in the sandbox

        // The player's settings, also those changed outside the settings screen, are kept when the window closes.
        if (SingleMono<PauseController>.Exists) SingleMono<PauseController>.Instance.SaveSettings();
        double total = clock.Elapsed.TotalSeconds;
        if (stats is not null) Console.Out.WriteLine(stats.Line());
        if (frames > WarmFrames + 10)
        {
            long measured = frames - WarmFrames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocAtWarm) / (double)measured;
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / (measured - 1);
            world.Log.Info($"window closed after {frames} frames ({total:0.##} s): {(total - timeAtWarm) * 1000 / measured:0.0} ms a frame "
                + $"(game {Ms(gameTicks):0.0}, drawing {Ms(drawTicks):0.0}, presenting {Ms(presentTicks):0.0}), "
                + $"{scene.MeshesDrawn} meshes drawn ({scene.StillMeshes} kept on the GPU), {bytes:0} bytes allocated a frame");
        }
        else world.Log.Info($"window closed after {frames} frames ({total:0.##} s)");
        if (stop.ExitCode is { } code) return code; // the host's disposal saves on the way out
        if (cl.Screenshot is not null && !saved) return 1;
        return world.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>The window's icon, drawn here: a glove-red fist-ball on a sky tile.</summary>
    /// <summary>The window's icon: the game's icon (content/Sprites/AppIcon, the drawing the packages' icons are
    /// rendered from), painted by the engine at 64 x 64 (about 3 ms). Without it the window keeps the default.</summary>
    static unsafe void SetIcon(string contentRoot)
    {
        byte[]? pixels;
        int size;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentRoot, "Sprites", "AppIcon.sprite.json")), ContentStore.JsonOptions);
            var sprite = SpriteRasterizer.Rasterize(doc.RootElement, out _);
            (pixels, size) = (sprite.Pixels, sprite.Width);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return;
        }
        if (pixels is null) return;
        fixed (byte* p = pixels)
        {
            // GLFW copies the pixels: they need to live only for this call.
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Draws a render texture into <paramref name="dest"/> as it is, without blending: its alpha (lowered
    /// where see-through things were drawn) must not let the background through. Render textures are stored
    /// upside down; a negative source height turns them back.</summary>
    static void DrawOpaque(Raylib_cs.Texture2D texture, Rectangle dest)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Sandbox: a snapshot of its figure, as the UI would take an icon, saved beside the screenshot
    /// (NAME.figure.png) so the snapshot path can be looked at and tested.</summary>
    static unsafe void SaveSandboxSnapshot(World world, string screenshot)
    {
        var figure = world.Find("Figure");
        if (figure is null) return;
        const int Size = 128;
        var px = new byte[Size * Size * 4];
        if (world.Rendering.Snapshots?.Render(figure, Size, Size, SnapshotView.Icon, px) != true) return;
        var path = Path.ChangeExtension(Path.GetFullPath(screenshot), ".figure.png");
        fixed (byte* p = px)
        {
            var image = new Raylib_cs.Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (Raylib.ExportImage(image, path)) world.Log.Info($"snapshot saved: {path}");
        }
    }

    /// <summary>Saves the frame being shown (everything drawn so far this frame) as PNG.</summary>
    static bool SaveScreenshot(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the read-back
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        // The window's alpha says nothing about the picture: save colour only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"screenshot saved: {full}");
        else log.Error($"screenshot could not be saved: {full}");
        return ok;
    }
}

/// <summary>The texture the 3D scene is drawn into at a multiple of the game's size, filtered down into the
/// game's picture. In automatic mode it watches frames 60 to 180 and, when they come slower than 57 a second
/// (a software renderer, a weak GPU), lets the scene be drawn at the game's size instead.</summary>
public sealed class SupersampleTarget
{
    const long FirstWatched = 60, LastWatched = 180;
    const double SlowFrameSeconds = 1.0 / 57.0;

    readonly bool _auto;
    long _firstStamp;
    RenderTexture2D _rt;

    /// <summary>The largest side of the texture: GPUs take 4096 at least, and beyond it the pixels cost too much.</summary>
    const int LargestSide = 4096;

    readonly int _wanted;

    public SupersampleTarget(int gameW, int gameH, int factor, bool auto)
    {
        Factor = factor;
        _wanted = factor;
        _auto = auto && factor > 1;
        if (factor <= 1) return;
        Make(gameW, gameH);
    }

    void Make(int gameW, int gameH)
    {
        int factor = Math.Min(_wanted, LargestSide / Math.Max(1, Math.Max(gameW, gameH)));
        Factor = Math.Max(1, factor);
        if (factor <= 1) return;
        _rt = Raylib.LoadRenderTexture(gameW * factor, gameH * factor);
        Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Remakes the texture for a new game size (unless drawing at the game's size was settled on).</summary>
    public void Resize(int gameW, int gameH)
    {
        if (_dropped || _wanted <= 1) return;
        if (_rt.Id != 0 && _rt.Texture.Width == gameW * Factor && _rt.Texture.Height == gameH * Factor) return;
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        _rt = default;
        Make(gameW, gameH);
    }

    bool _dropped;

    public int Factor { get; private set; }
    public bool Active => _rt.Id != 0;
    public RenderTexture2D Texture => _rt;

    /// <summary>Called once a frame, after presenting it, with <see cref="Stopwatch.GetTimestamp"/>.</summary>
    public void Watch(long frame, long now, Kelm.Engine.Log log)
    {
        if (!_auto || !Active) return;
        if (frame == FirstWatched) _firstStamp = now;
        if (frame != LastWatched) return;
        double seconds = (now - _firstStamp) / (double)Stopwatch.Frequency / (LastWatched - FirstWatched);
        if (seconds <= SlowFrameSeconds) return;
        log.Info($"frames take {seconds * 1000:0.0} ms here: the 3D scene is drawn at the game's size from now on (--supersample 2 keeps it smooth)");
        Drop();
        _dropped = true;
    }

    public void Drop()
    {
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        _rt = default;
        Factor = 1;
    }
}

/// <summary>The texture the game is drawn into when its pixels are not the window's (a high-DPI screen), made
/// again when the size changes.</summary>
internal sealed class GameTarget
{
    RenderTexture2D _rt;

    public RenderTexture2D Get(int width, int height)
    {
        if (_rt.Id != 0 && _rt.Texture.Width == width && _rt.Texture.Height == height) return _rt;
        Drop();
        _rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
        return _rt;
    }

    public void Drop()
    {
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        _rt = default;
    }
}
