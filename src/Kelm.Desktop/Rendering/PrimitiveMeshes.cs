// The primitive meshes the engine's MeshRenderer names, built once on the CPU and uploaded to the GPU.
// Sizes match the engine's description (RenderComponents.cs): all centred on the origin, cube 1, sphere
// diameter 1, cylinder and capsule diameter 1 and height 2, plane 10 x 10 facing +Y, cone height 1.
// Triangles are wound counter-clockwise seen from outside (OpenGL's front); the builder checks every
// triangle against its normals and turns it round when needed, so a generator cannot get it wrong.
using System.Numerics;
using Kelm.Engine;
using Raylib_cs;

namespace Kelm.Desktop.Rendering;

internal sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<byte> _alpha = new();
    readonly List<int> _indices = new();
    bool _hasAlpha;

    public int VertexCount => _positions.Count;

    public int Vertex(Vector3 p, Vector3 n, byte alpha = 255)
    {
        _positions.Add(p);
        _normals.Add(Vector3.Normalize(n));
        _alpha.Add(alpha);
        if (alpha != 255) _hasAlpha = true;
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-14f) return; // degenerate (a pole)
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Copies the data into a raylib mesh and uploads it.</summary>
    public Mesh Upload() => Data().Upload();

    /// <summary>The mesh as arrays, for drawing through the scene batch.</summary>
    public MeshData Data()
    {
        if (_positions.Count > ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        var idx = new ushort[_indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)_indices[i];
        return new MeshData(_positions.ToArray(), _normals.ToArray(), _hasAlpha ? _alpha.ToArray() : null, idx);
    }
}

/// <summary>A primitive mesh on the CPU: positions and normals in its own space, optional per-vertex alpha, and
/// triangles (16-bit indices, counter-clockwise seen from outside).</summary>
internal sealed class MeshData(Vector3[] positions, Vector3[] normals, byte[]? alpha, ushort[] indices)
{
    public readonly Vector3[] Positions = positions;
    public readonly Vector3[] Normals = normals;
    public readonly byte[]? Alpha = alpha;
    public readonly ushort[] Indices = indices;

    public int VertexCount => Positions.Length;

    /// <summary>Copies the data into a raylib mesh and uploads it.</summary>
    public Mesh Upload()
    {
        var mesh = new Mesh(Positions.Length, Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        if (Alpha is not null) mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < Positions.Length; i++)
        {
            v[i] = Positions[i];
            n[i] = Normals[i];
        }
        if (Alpha is not null)
        {
            var col = mesh.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < Alpha.Length; i++) col[i] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, Alpha[i]);
        }
        Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

internal static class PrimitiveMeshes
{
    /// <summary>Half extents of each primitive in its own space (for outlines of an even width).</summary>
    public static Vector3 HalfExtents(PrimitiveMesh m) => m switch
    {
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveMesh.Plane => new Vector3(5f, 0.001f, 5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>Slices around the round primitives at each level of detail, coarsest first; the last is the full mesh.</summary>
    public static ReadOnlySpan<int> DetailSlices => [4, 6, 8, 12, 16, 20, 24];

    /// <summary>The coarsest level whose silhouette stays within half a pixel of the true outline for a
    /// round primitive of <paramref name="radiusPixels"/> on screen: a polygon of n sides falls short of its
    /// circle by r (1 - cos(pi / n)).</summary>
    public static int DetailFor(float radiusPixels)
    {
        const float MaxError = 0.5f;
        var slices = DetailSlices;
        for (int i = 0; i < slices.Length - 1; i++)
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / slices[i])) <= MaxError) return i;
        return slices.Length - 1;
    }

    /// <summary>Whether the primitive is round (has levels of detail).</summary>
    public static bool IsRound(PrimitiveMesh m) => m is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder or PrimitiveMesh.Cone;

    /// <summary>The primitive at full detail.</summary>
    public static MeshData Build(PrimitiveMesh m) => Build(m, DetailSlices.Length - 1);

    /// <summary>The primitive at a level of <see cref="DetailSlices"/> (square ones have one level).</summary>
    public static MeshData Build(PrimitiveMesh m, int level)
    {
        bool full = level >= DetailSlices.Length - 1;
        int slices = DetailSlices[Math.Clamp(level, 0, DetailSlices.Length - 1)];
        // Below full detail the rings step through the same angle as the slices, so both err alike.
        int rings = (slices + 3) / 4;
        return m switch
        {
            PrimitiveMesh.Cube => Cube(),
            PrimitiveMesh.Sphere => Capsule(0.5f, 0f, slices, full ? 8 : rings),
            PrimitiveMesh.Cylinder => Cylinder(0.5f, 2f, slices),
            PrimitiveMesh.Capsule => Capsule(0.5f, 1f, slices, full ? 6 : rings),
            PrimitiveMesh.Plane => Plane(10f),
            PrimitiveMesh.Cone => Cone(0.5f, 1f, slices),
            _ => Cube(),
        };
    }

    public static MeshData Cube()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int v0 = b.Vertex(c - u * 0.5f - w * 0.5f, n);
            int v1 = b.Vertex(c + u * 0.5f - w * 0.5f, n);
            int v2 = b.Vertex(c + u * 0.5f + w * 0.5f, n);
            int v3 = b.Vertex(c - u * 0.5f + w * 0.5f, n);
            b.Quad(v0, v1, v2, v3);
        }
        return b.Data();
    }

    /// <summary>A capsule of <paramref name="radius"/> whose straight part is 2 x <paramref name="halfLength"/>
    /// long along Y (0 gives a sphere).</summary>
    public static MeshData Capsule(float radius, float halfLength, int slices, int ringsPerCap)
    {
        var b = new MeshBuilder();
        var rings = new List<int>();
        // Rings from the top pole down; each cap's equator ring is repeated at both ends of the straight part.
        for (int cap = 0; cap < 2; cap++)
        {
            for (int r = 0; r <= ringsPerCap; r++)
            {
                if (cap == 1 && halfLength <= 0 && r == 0) continue; // a sphere has one equator
                float phi = (cap == 0 ? r : r + ringsPerCap) * (MathF.PI / 2f) / ringsPerCap;
                float y = MathF.Cos(phi) * radius + (cap == 0 ? halfLength : -halfLength);
                float ringR = MathF.Sin(phi) * radius;
                rings.Add(b.VertexCount);
                for (int s = 0; s <= slices; s++)
                {
                    float th = s * MathF.Tau / slices;
                    var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                    var n = dir * MathF.Sin(phi) + Vector3.UnitY * MathF.Cos(phi);
                    b.Vertex(new Vector3(dir.X * ringR, y, dir.Z * ringR), n);
                }
            }
        }
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            int a = rings[i], c = rings[i + 1];
            for (int s = 0; s < slices; s++) b.Quad(a + s, a + s + 1, c + s + 1, c + s);
        }
        return b.Data();
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        float h = height / 2f;
        int side = b.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float th = s * MathF.Tau / slices;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Vertex(dir * radius + Vector3.UnitY * h, dir);
            b.Vertex(dir * radius - Vector3.UnitY * h, dir);
        }
        for (int s = 0; s < slices; s++)
        {
            int i = side + s * 2;
            b.Quad(i, i + 2, i + 3, i + 1);
        }
        Disc(b, radius, h, Vector3.UnitY, slices);
        Disc(b, radius, -h, -Vector3.UnitY, slices);
        return b.Data();
    }

    static void Disc(MeshBuilder b, float radius, float y, Vector3 n, int slices)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), n);
        int first = b.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float th = s * MathF.Tau / slices;
            b.Vertex(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius), n);
        }
        for (int s = 0; s < slices; s++) b.Triangle(centre, first + s, first + s + 1);
    }

    public static MeshData Cone(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        float h = height / 2f;
        float slant = MathF.Atan2(radius, height);
        for (int s = 0; s < slices; s++)
        {
            float th0 = s * MathF.Tau / slices, th1 = (s + 1) * MathF.Tau / slices, thm = (th0 + th1) / 2f;
            Vector3 Dir(float th) => new(MathF.Cos(th), 0, MathF.Sin(th));
            Vector3 N(float th) => Dir(th) * MathF.Cos(slant) + Vector3.UnitY * MathF.Sin(slant);
            int a = b.Vertex(Dir(th0) * radius - Vector3.UnitY * h, N(th0));
            int c = b.Vertex(Dir(th1) * radius - Vector3.UnitY * h, N(th1));
            int apex = b.Vertex(Vector3.UnitY * h, N(thm));
            b.Triangle(a, c, apex);
        }
        Disc(b, radius, -h, -Vector3.UnitY, slices);
        return b.Data();
    }

    public static MeshData Plane(float size)
    {
        var b = new MeshBuilder();
        float s = size / 2f;
        int v0 = b.Vertex(new Vector3(-s, 0, -s), Vector3.UnitY);
        int v1 = b.Vertex(new Vector3(s, 0, -s), Vector3.UnitY);
        int v2 = b.Vertex(new Vector3(s, 0, s), Vector3.UnitY);
        int v3 = b.Vertex(new Vector3(-s, 0, s), Vector3.UnitY);
        b.Quad(v0, v1, v2, v3);
        return b.Data();
    }

    /// <summary>A unit-radius disc facing +Y whose alpha falls from the centre to nothing at the rim (blob shadows).</summary>
    public static MeshData SoftDisc(int slices)
    {
        var b = new MeshBuilder();
        int centre = b.Vertex(Vector3.Zero, Vector3.UnitY, 255);
        ReadOnlySpan<float> radii = [0.45f, 0.75f, 1f];
        ReadOnlySpan<byte> alphas = [215, 120, 0];
        var rings = new int[radii.Length];
        for (int r = 0; r < radii.Length; r++)
        {
            rings[r] = b.VertexCount;
            for (int s = 0; s <= slices; s++)
            {
                float th = s * MathF.Tau / slices;
                b.Vertex(new Vector3(MathF.Cos(th) * radii[r], 0, MathF.Sin(th) * radii[r]), Vector3.UnitY, alphas[r]);
            }
        }
        for (int s = 0; s < slices; s++) b.Triangle(centre, rings[0] + s, rings[0] + s + 1);
        for (int r = 0; r + 1 < radii.Length; r++)
            for (int s = 0; s < slices; s++) b.Quad(rings[r] + s, rings[r] + s + 1, rings[r + 1] + s + 1, rings[r + 1] + s);
        return b.Data();
    }
}
