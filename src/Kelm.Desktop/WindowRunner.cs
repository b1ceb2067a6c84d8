// The windowed game: a portrait window (540 x 960 unless --window says otherwise), resizable, letterboxed.
//
// The game always renders at its own size (the --window size, which is also EngineServices.Screen) into a
// render texture; the window shows that texture scaled to fit and centred, with dark bars around it, and
// the mouse is mapped back into the game's pixels. Every frame, on this one thread (raylib's GL context
// belongs to the thread that opened the window):
//   1 input      window events -> InputState (or the advert overlay while it covers the game)
//   2 game       host.Frame(real frame time, clamped), then the audio backend's update
//   3 draw       into the texture: every active camera by depth (SceneRenderer), the canvas, the advert overlay;
//                then the texture into the window
//   4 present    EndDrawing (raylib paces to 60 frames a second and polls the next events)
// --run-for S closes the window after S seconds of real time; with --screenshot PATH the frame shown last is
// saved as PNG first.
using System.Diagnostics;
using System.Numerics;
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
        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine($"kelm: {why}");
            return NoDisplayExitCode;
        }

        int gameW = cl.WindowWidth, gameH = cl.WindowHeight;
        options.Screen = new FixedScreen(gameW, gameH);
        // The fonts' CPU work (fontconfig, rasterising the glyphs) goes on while the window opens and the content
        // is checked; the canvas uploads the result.
        CanvasRenderer.PrepareFonts(options.ContentRoot);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!cl.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(gameW, gameH, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("kelm: the window could not be opened (no OpenGL 3.3 context?)");
            return NoDisplayExitCode;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        SetIcon();
        Raylib.SetWindowMinSize(160, 160);
        Raylib.SetTargetFPS(cl.NoVsync ? 0 : 60);
        if (cl.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var target = Raylib.LoadRenderTexture(gameW, gameH);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // The 3D scene can be drawn larger and filtered down into the game's picture: smooth edges without
        // multisampled render targets (which raylib does not make). The canvas is drawn at the game's size.
        // Left to itself it draws at 2x, except on a software rasteriser, where the pixels are the frame's cost.
        string gpu = GpuInfo.Describe();
        bool software = GpuInfo.IsSoftware(gpu);
        int factor = cl.Supersample ?? (software ? 1 : 2);
        var sceneTarget = new SupersampleTarget(gameW, gameH, Math.Clamp(factor, 1, 3), auto: cl.Supersample is null);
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
                snapshots = new SnapshotRenderer(scene, world.Log);
                world.Rendering.Snapshots = snapshots;
                RaylibAudio.Init(world, cl.Mute);
                audioUp = true;
                CanvasRenderer.Init(world);
                canvasUp = true;
            };
            host = cl.Sandbox ? Sandbox.Start(options) : GameHost.Start(options);
            if (!cl.Sandbox) HeadlessRunner.StartDeveloperPlay(cl, host);
            var at = Raylib.GetWindowPosition();
            host.Log.Info($"window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at ({at.X:0}, {at.Y:0}), game picture {gameW}x{gameH}");
            host.Log.Info($"drawing on {(gpu.Length > 0 ? gpu : "an unnamed OpenGL renderer")}{(software ? " (software)" : "")}, 3D scene at {sceneTarget.Factor}x");
            return Loop(cl, host, scene, target, sceneTarget, snapshots!);
        }
        finally
        {
            if (canvasUp) CanvasRenderer.Shutdown();
            scene?.Dispose();
            Raylib.UnloadRenderTexture(target);
            sceneTarget.Drop();
            if (audioUp) RaylibAudio.Shutdown();
            Raylib.CloseWindow();
            host?.Dispose();
        }
    }

    static int Loop(CommandLine cl, GameHost host, SceneRenderer scene, RenderTexture2D target, SupersampleTarget sceneTarget, SnapshotRenderer snapshots)
    {
        var world = host.World;
        int gameW = target.Texture.Width, gameH = target.Texture.Height;
        var input = new DesktopInput();
        using var stop = new StopSignal();
        var clock = Stopwatch.StartNew();
        double runFor = cl.RunFor ?? double.PositiveInfinity;
        long frames = 0;
        bool saved = false;
        int lastW = 0, lastH = 0;
        long gameTicks = 0, drawTicks = 0, presentTicks = 0; // where the time of a frame goes, after the warm-up
        // Managed allocation across the frames after the first second (start-up and JIT left out), for the log.
        const long WarmFrames = 60;
        long allocAtWarm = 0;
        double timeAtWarm = 0;
        var stats = cl.FrameStats ? new FrameStats() : null;
        bool firstShown = false;

        while (!stop.Requested && !Raylib.WindowShouldClose())
        {
            int winW = Raylib.GetScreenWidth(), winH = Raylib.GetScreenHeight();
            if (winW != lastW || winH != lastH)
            {
                if (lastW != 0)
                {
                    var at = Raylib.GetWindowPosition();
                    world.Log.Info($"window resized: {winW}x{winH} at ({at.X:0}, {at.Y:0})");
                }
                lastW = winW;
                lastH = winH;
            }
            var box = new Letterbox(gameW, gameH, winW, winH);
            stats?.BeginFrame();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            // 1-2: input, then the game's frame on real time.
            input.Feed(world, box);
            float dt = frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(dt);
            RaylibAudio.Update(world);
            long t1 = Stopwatch.GetTimestamp();
            if (frames == 0 && cl.Sandbox && cl.Screenshot is { } shot) SaveSandboxSnapshot(world, shot);
            frames++;
            if (frames == WarmFrames)
            {
                allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
                timeAtWarm = clock.Elapsed.TotalSeconds;
            }

            // 3: the game's picture at its own size: straight into the window when it has the game's size (no
            // letterbox to make), else into the game-sized texture, which is then scaled into the window.
            snapshots.FrameInProgress = true;
            bool direct = winW == gameW && winH == gameH && Raylib.GetRenderWidth() == gameW && Raylib.GetRenderHeight() == gameH;
            bool super = sceneTarget.Active;
            if (super)
            {
                var rt = sceneTarget.Texture;
                Raylib.BeginTextureMode(rt);
                scene.Draw(world, rt.Texture.Width, rt.Texture.Height);
                Raylib.EndTextureMode();
            }
            if (direct) Raylib.BeginDrawing();
            else Raylib.BeginTextureMode(target);
            if (super) DrawOpaque(sceneTarget.Texture.Texture, new Rectangle(0, 0, gameW, gameH));
            else scene.Draw(world, gameW, gameH);
            CanvasRenderer.Draw(world, gameW, gameH);
            AdOverlayRenderer.Draw(world, gameW, gameH);
            if (!direct)
            {
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(12, 12, 16, 255));
                DrawOpaque(target.Texture, box.Destination);
            }

            bool last = clock.Elapsed.TotalSeconds >= runFor;
            if (last && cl.Screenshot is { } path) saved = SaveScreenshot(path, world.Log);
            long t2 = Stopwatch.GetTimestamp();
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
            stats?.EndFrame(SingleMono<SceneManager>.Exists && SingleMono<SceneManager>.Instance.Play, scene.DrawCalls, scene.Triangles);
            if (last) break;
        }

        double total = clock.Elapsed.TotalSeconds;
        if (stats is not null) Console.Out.WriteLine(stats.Line());
        if (frames > WarmFrames + 10)
        {
            long measured = frames - WarmFrames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocAtWarm) / (double)measured;
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / (measured - 1);
            world.Log.Info($"window closed after {frames} frames ({total:0.##} s): {(total - timeAtWarm) * 1000 / measured:0.0} ms a frame "
                + $"(game {Ms(gameTicks):0.0}, drawing {Ms(drawTicks):0.0}, presenting {Ms(presentTicks):0.0}), "
                + $"{scene.DrawCalls} meshes drawn, {bytes:0} bytes allocated a frame");
        }
        else world.Log.Info($"window closed after {frames} frames ({total:0.##} s)");
        if (cl.Screenshot is not null && !saved) return 1;
        return world.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>The window's icon, drawn here: a glove-red fist-ball on a sky tile.</summary>
    static void SetIcon()
    {
        const int S = 64;
        var icon = Raylib.GenImageGradientLinear(S, S, 0, new Raylib_cs.Color(120, 190, 245, 255), new Raylib_cs.Color(60, 120, 210, 255));
        Raylib.ImageDrawCircle(ref icon, S / 2 + 2, S / 2 + 4, 22, new Raylib_cs.Color(20, 30, 60, 90));
        Raylib.ImageDrawCircle(ref icon, S / 2, S / 2, 22, new Raylib_cs.Color(220, 60, 60, 255));
        Raylib.ImageDrawCircle(ref icon, S / 2 - 7, S / 2 - 8, 8, new Raylib_cs.Color(255, 140, 130, 255));
        Raylib.ImageDrawRectangle(ref icon, S / 2 - 14, S / 2 + 12, 28, 6, new Raylib_cs.Color(250, 230, 90, 255));
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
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

    public SupersampleTarget(int gameW, int gameH, int factor, bool auto)
    {
        Factor = factor;
        _auto = auto && factor > 1;
        if (factor <= 1) return;
        _rt = Raylib.LoadRenderTexture(gameW * factor, gameH * factor);
        Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
    }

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
    }

    public void Drop()
    {
        if (_rt.Id != 0) Raylib.UnloadRenderTexture(_rt);
        _rt = default;
        Factor = 1;
    }
}
