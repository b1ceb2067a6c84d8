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
        Raylib.SetWindowMinSize(160, 160);
        Raylib.SetTargetFPS(cl.NoVsync ? 0 : 60);
        if (cl.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var target = Raylib.LoadRenderTexture(gameW, gameH);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // The 3D scene can be drawn larger and filtered down into the game's picture: smooth edges without
        // multisampled render targets (which raylib does not make). The canvas is drawn at the game's size.
        int ss = Math.Clamp(cl.Supersample, 1, 3);
        var sceneTarget = ss > 1 ? Raylib.LoadRenderTexture(gameW * ss, gameH * ss) : default;
        if (ss > 1) Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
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
            return Loop(cl, host, scene, target, sceneTarget, snapshots!);
        }
        finally
        {
            if (canvasUp) CanvasRenderer.Shutdown();
            scene?.Dispose();
            Raylib.UnloadRenderTexture(target);
            if (ss > 1) Raylib.UnloadRenderTexture(sceneTarget);
            if (audioUp) RaylibAudio.Shutdown();
            Raylib.CloseWindow();
            host?.Dispose();
        }
    }

    static int Loop(CommandLine cl, GameHost host, SceneRenderer scene, RenderTexture2D target, RenderTexture2D sceneTarget, SnapshotRenderer snapshots)
    {
        var world = host.World;
        int gameW = target.Texture.Width, gameH = target.Texture.Height;
        bool super = sceneTarget.Id != 0;
        int sceneW = super ? sceneTarget.Texture.Width : gameW, sceneH = super ? sceneTarget.Texture.Height : gameH;
        var input = new DesktopInput();
        using var stop = new StopSignal();
        var clock = Stopwatch.StartNew();
        double runFor = cl.RunFor ?? double.PositiveInfinity;
        long frames = 0;
        bool saved = false;
        // Managed allocation across the frames after the first second (start-up and JIT left out), for the log.
        const long WarmFrames = 60;
        long allocAtWarm = 0;
        double timeAtWarm = 0;

        while (!stop.Requested && !Raylib.WindowShouldClose())
        {
            var box = new Letterbox(gameW, gameH, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            // 1-2: input, then the game's frame on real time.
            input.Feed(world, box);
            float dt = frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            host.Frame(dt);
            RaylibAudio.Update(world);
            if (frames == 0 && cl.Sandbox && cl.Screenshot is { } shot) SaveSandboxSnapshot(world, shot);
            frames++;
            if (frames == WarmFrames)
            {
                allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
                timeAtWarm = clock.Elapsed.TotalSeconds;
            }

            // 3: the game's picture at its own size.
            snapshots.FrameInProgress = true;
            if (super)
            {
                Raylib.BeginTextureMode(sceneTarget);
                scene.Draw(world, sceneW, sceneH);
                Raylib.EndTextureMode();
            }
            Raylib.BeginTextureMode(target);
            if (super) DrawOpaque(sceneTarget.Texture, new Rectangle(0, 0, gameW, gameH));
            else scene.Draw(world, gameW, gameH);
            CanvasRenderer.Draw(world, gameW, gameH);
            AdOverlayRenderer.Draw(world, gameW, gameH);
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(12, 12, 16, 255));
            DrawOpaque(target.Texture, box.Destination);

            bool last = clock.Elapsed.TotalSeconds >= runFor;
            if (last && cl.Screenshot is { } path) saved = SaveScreenshot(path, world.Log);
            Raylib.EndDrawing();
            snapshots.FrameInProgress = false;
            if (last) break;
        }

        double total = clock.Elapsed.TotalSeconds;
        if (frames > WarmFrames + 10)
        {
            long measured = frames - WarmFrames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocAtWarm) / (double)measured;
            world.Log.Info($"window closed after {frames} frames ({total:0.##} s): {(total - timeAtWarm) * 1000 / measured:0.0} ms a frame, "
                + $"{scene.DrawCalls} meshes drawn, {bytes:0} bytes allocated a frame");
        }
        else world.Log.Info($"window closed after {frames} frames ({total:0.##} s)");
        if (cl.Screenshot is not null && !saved) return 1;
        return world.ExceptionCount > 0 ? 1 : 0;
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
