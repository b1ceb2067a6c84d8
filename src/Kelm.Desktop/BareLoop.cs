// Developer measurement (--bare-loop N): the cheapest raylib loop that draws N meshes a frame, a lit-less grid of
// cubes in the default material, in a window of the game's size with frame pacing off. Kelm.Bench sets the fight's
// frame time against it.
using System.Numerics;
using Raylib_cs;

namespace Kelm.Desktop;

public static class BareLoop
{
    public static int Run(CommandLine cl, int meshes)
    {
        if (!WindowRunner.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"kelm: {why}");
            return WindowRunner.NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(cl.WindowWidth ?? 540, cl.WindowHeight ?? 960, WindowRunner.Title);
        Raylib.SetTargetFPS(0);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 14, -18), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        var stats = new FrameStats();
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(meshes)));
        double runFor = cl.RunFor ?? 10;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < runFor)
        {
            stats.BeginFrame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(92, 153, 230, 255));
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshes; i++)
            {
                float x = (i % side - side / 2f) * 0.8f, z = (i / side - side / 2f) * 0.8f;
                var m = Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(x, 0.3f, z);
                Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(m));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            stats.EndFrame(true, meshes);
        }
        Console.Out.WriteLine(stats.Line());
        Raylib.UnloadMesh(cube);
        Raylib.CloseWindow();
        return 0;
    }
}
