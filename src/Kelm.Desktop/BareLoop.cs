// Developer measurement (--bare-loop N [--bare-triangles T] [--bare-mode calls|static|refill]): the cheapest raylib
// loop that draws a frame like the fight's, in a window of the game's size with frame pacing off, for Kelm.Bench
// to set the fight's frame time against.
//   calls   N cubes in the default material, one DrawMesh each;
//   static  N pieces of T/N triangles each (prisms) on a floor, all in one mesh uploaded once: one draw call;
//   refill  the same pieces turning, placed on the CPU and written into one mesh every frame: one draw call.
// The pieces are flat-coloured in raylib's default shader (no lighting): the cheapest pixels a bare program draws.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelm.Desktop;

public static unsafe class BareLoop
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
        var camera = new Camera3D(new Vector3(0, 14, -18), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        var stats = new FrameStats();
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(meshes)));
        double runFor = cl.RunFor ?? 10;
        string mode = cl.BareMode ?? "calls";
        int sides = Math.Max(3, (cl.BareTriangles ?? meshes * 12) / Math.Max(1, meshes) / 4);
        var material = Raylib.LoadMaterialDefault();
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var piece = Prism(sides);
        int pieceVerts = piece.Length;
        // Everything of the frame in one mesh: the floor's two triangles, then every piece.
        var mesh = new Mesh { VertexCount = 6 + meshes * pieceVerts, TriangleCount = 2 + meshes * pieceVerts / 3 };
        if (mode != "calls")
        {
            mesh.AllocVertices();
            mesh.AllocColors();
            Fill(mesh, piece, meshes, side, 0f);
            Raylib.UploadMesh(ref mesh, dynamic: mode == "refill");
        }
        int triangles = mode == "calls" ? meshes * 12 : mesh.TriangleCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < runFor)
        {
            stats.BeginFrame();
            if (mode == "refill")
            {
                Fill(mesh, piece, meshes, side, (float)clock.Elapsed.TotalSeconds);
                Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(92, 153, 230, 255));
            Raylib.BeginMode3D(camera);
            if (mode == "calls")
            {
                for (int i = 0; i < meshes; i++)
                {
                    float x = (i % side - side / 2f) * 0.8f, z = (i / side - side / 2f) * 0.8f;
                    var m = Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(x, 0.3f, z);
                    Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(m));
                }
            }
            else Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            stats.EndFrame(true, meshes, triangles);
        }
        Console.Out.WriteLine(stats.Line());
        Raylib.UnloadMesh(cube);
        if (mode != "calls") Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A prism of <paramref name="sides"/> sides around the Y axis, 0.6 m across and tall, as a triangle
    /// list (4 × sides triangles: two a side, one of each cap).</summary>
    static Vector3[] Prism(int sides)
    {
        var v = new List<Vector3>(sides * 12);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * 0.3f, 0, MathF.Sin(a0) * 0.3f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.3f, 0, MathF.Sin(a1) * 0.3f);
            var up = new Vector3(0, 0.6f, 0);
            v.AddRange([p0, p1 + up, p1, p0, p0 + up, p1 + up]);
            v.AddRange([Vector3.Zero, p0, p1]);
            v.AddRange([up, p1 + up, p0 + up]);
        }
        return v.ToArray();
    }

    /// <summary>Writes the floor and every piece, turned by <paramref name="time"/>, into the mesh's arrays.</summary>
    static void Fill(Mesh mesh, Vector3[] piece, int meshes, int side, float time)
    {
        var verts = new Span<Vector3>(mesh.Vertices, mesh.VertexCount);
        var colours = new Span<uint>(mesh.Colors, mesh.VertexCount);
        float f = side * 0.8f + 8f;
        verts[0] = new(-f, 0, -f); verts[1] = new(-f, 0, f); verts[2] = new(f, 0, f);
        verts[3] = new(-f, 0, -f); verts[4] = new(f, 0, f); verts[5] = new(f, 0, -f);
        for (int i = 0; i < 6; i++) colours[i] = 0xFF5A9E6Eu;
        int at = 6;
        for (int i = 0; i < meshes; i++)
        {
            float x = (i % side - side / 2f) * 0.8f, z = (i / side - side / 2f) * 0.8f;
            var m = Matrix4x4.CreateRotationY(time + i * 0.37f) * Matrix4x4.CreateTranslation(x, 0f, z);
            uint colour = 0xFF000000u | (uint)(i * 2654435761u & 0x00FFFFFFu);
            for (int k = 0; k < piece.Length; k++)
            {
                verts[at] = Vector3.Transform(piece[k], m);
                colours[at++] = colour;
            }
        }
    }
}
