// The scene's meshes drawn as few draw calls: every mesh of a pass is transformed into world space here and
// appended to one vertex stream, which goes to the GPU in chunks of up to 65535 vertices (16-bit indices), one
// draw call each. Under a software renderer a draw call costs tens of microseconds of state set-up whatever its
// size, so a fight's few hundred meshes drawn one by one spent more on calls than on pixels.
//
// The stream keeps the order meshes are added in, and GL draws the triangles of a call in order: blending and
// depth come out as they would mesh by mesh. Surface settings (colour, emission, highlight, unlit) travel with
// the vertices; a mesh added "turned" has its triangles wound the other way, so grown outline hulls (which show
// their inside) share a call and a cull mode with the meshes they surround.
//
// Each chunk has buffers of its own, filled once a frame: a chunk is not written again before the frame that
// drew from it has been presented. Nothing here allocates after the first frames.
//
// A retained batch keeps what it was given on the GPU: Flush only uploads, and Redraw draws the uploaded chunks
// again each frame until the next BeginRetained (the scene's meshes that stand still: the arena).
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelm.Desktop.Rendering;

internal sealed unsafe class SceneBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    internal struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public uint Colour;     // RGBA bytes
        public Vector4 Surface; // emission rgb, highlight strength
        public float Unlit;
    }

    public const int MaxVertices = ushort.MaxValue;
    const int MaxIndices = MaxVertices * 6;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    struct Chunk
    {
        public uint Vao, Vbo, Ibo;
    }

    /// <summary>The vertex arrays uploaded so far (a frame needing more than one, or a retained batch holding more),
    /// in a table with room for many: a new one in the middle of a fight is GPU memory only.</summary>
    Chunk[] _chunks = new Chunk[MaxChunks];
    int _chunkCount;
    const int MaxChunks = 64;
    readonly Vertex[] _vertices = new Vertex[MaxVertices];
    readonly ushort[] _indices = new ushort[MaxIndices];
    readonly int _locPosition, _locNormal, _locColour, _locSurface, _locUnlit;
    int _vertexCount, _indexCount, _chunkInFrame;
    Action? _beforeDraw;
    readonly bool _retained;
    readonly List<int> _retainedIndices = new(MaxChunks); // per uploaded chunk of a retained batch

    public SceneBatch(Shader shader, bool retained = false)
    {
        _retained = retained;
        _locPosition = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        _locNormal = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        _locColour = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        _locSurface = Raylib.GetShaderLocationAttrib(shader, "vertexTangent");
        _locUnlit = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
    }

    /// <summary>Triangles drawn in the last frame.</summary>
    public int Triangles { get; private set; }
    int _trianglesInFrame;

    /// <summary>Starts a frame: chunks are handed out from the first again.</summary>
    public void BeginFrame()
    {
        _chunkInFrame = 0;
        Triangles = _trianglesInFrame;
        _trianglesInFrame = 0;
    }

    /// <summary>Whether the vertices about to be drawn (in <c>beforeDraw</c>) include any that are not fully opaque.</summary>
    public bool SeeThrough { get; private set; }

    /// <summary>Starts a pass; <paramref name="beforeDraw"/> sets the GPU state of its draw calls (shader, uniforms).</summary>
    public void Begin(Action? beforeDraw)
    {
        _beforeDraw = beforeDraw;
        _vertexCount = 0;
        _indexCount = 0;
        SeeThrough = false;
    }

    /// <summary>Appends <paramref name="mesh"/> scaled by <paramref name="localScale"/> in its own space, then placed
    /// by <paramref name="world"/> (row vectors), its normals by <paramref name="normalMatrix"/>.</summary>
    public void Add(MeshData mesh, in Matrix4x4 world, in Matrix4x4 normalMatrix, Vector3 localScale, uint colour, Vector4 surface, float unlit, bool turned)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        int nv = positions.Length, ni = indices.Length;
        if (nv > MaxVertices || ni > MaxIndices) return;
        if (_vertexCount + nv > MaxVertices || _indexCount + ni > MaxIndices) Flush();

        int first = _vertexCount;
        var alpha = mesh.Alpha;
        uint rgb = colour & 0x00FFFFFFu, a = colour >> 24;
        bool scaled = localScale != Vector3.One;
        if (a < 255 || alpha is not null) SeeThrough = true;
        for (int i = 0; i < nv; i++)
        {
            ref var v = ref _vertices[first + i];
            var p = scaled ? positions[i] * localScale : positions[i];
            v.Position = Vector3.Transform(p, world);
            v.Normal = Vector3.TransformNormal(normals[i], normalMatrix);
            v.Colour = alpha is null ? colour : rgb | ((a * alpha[i] + 127) / 255) << 24;
            v.Surface = surface;
            v.Unlit = unlit;
        }
        int at = _indexCount;
        if (!turned)
        {
            for (int i = 0; i < ni; i++) _indices[at + i] = (ushort)(first + indices[i]);
        }
        else
        {
            for (int i = 0; i + 2 < ni; i += 3)
            {
                _indices[at + i] = (ushort)(first + indices[i]);
                _indices[at + i + 1] = (ushort)(first + indices[i + 2]);
                _indices[at + i + 2] = (ushort)(first + indices[i + 1]);
            }
        }
        _vertexCount += nv;
        _indexCount += ni;
    }

    /// <summary>Draws what was added since the last draw (a retained batch uploads it, for <see cref="Redraw"/>).</summary>
    public void Flush()
    {
        if (_indexCount == 0) return;
        var chunk = ChunkForDraw();
        if (!_retained) _beforeDraw?.Invoke();
        Rlgl.EnableVertexArray(chunk.Vao);
        fixed (Vertex* v = _vertices) Rlgl.UpdateVertexBuffer(chunk.Vbo, v, _vertexCount * sizeof(Vertex), 0);
        fixed (ushort* i = _indices) Rlgl.UpdateVertexBufferElements(chunk.Ibo, i, _indexCount * sizeof(ushort), 0);
        if (_retained) _retainedIndices.Add(_indexCount);
        else
        {
            Rlgl.DrawVertexArrayElements(0, _indexCount, null);
            _trianglesInFrame += _indexCount / 3;
        }
        Rlgl.DisableVertexArray();
        _vertexCount = 0;
        _indexCount = 0;
        SeeThrough = false;
    }

    /// <summary>Starts filling a retained batch afresh: what it held is dropped.</summary>
    public void BeginRetained()
    {
        _chunkInFrame = 0;
        _retainedIndices.Clear();
        Begin(null);
    }

    /// <summary>Draws everything a retained batch holds, with <paramref name="beforeDraw"/> setting the GPU state.</summary>
    public void Redraw(Action beforeDraw)
    {
        if (_retainedIndices.Count == 0) return;
        beforeDraw();
        for (int k = 0; k < _retainedIndices.Count; k++)
        {
            Rlgl.EnableVertexArray(_chunks[k].Vao);
            Rlgl.DrawVertexArrayElements(0, _retainedIndices[k], null);
            _trianglesInFrame += _retainedIndices[k] / 3;
        }
        Rlgl.DisableVertexArray();
    }

    static readonly int OffsetPosition = (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position));
    static readonly int OffsetNormal = (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Normal));
    static readonly int OffsetColour = (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Colour));
    static readonly int OffsetSurface = (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Surface));
    static readonly int OffsetUnlit = (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Unlit));

    Chunk ChunkForDraw()
    {
        if (_chunkInFrame < _chunkCount) return _chunks[_chunkInFrame++];
        var c = new Chunk { Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(c.Vao);
        c.Vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Attribute(_locPosition, 3, GlFloat, false, stride, OffsetPosition);
        Attribute(_locNormal, 3, GlFloat, false, stride, OffsetNormal);
        Attribute(_locColour, 4, GlUnsignedByte, true, stride, OffsetColour);
        Attribute(_locSurface, 4, GlFloat, false, stride, OffsetSurface);
        Attribute(_locUnlit, 1, GlFloat, false, stride, OffsetUnlit);
        c.Ibo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
        _chunks[_chunkCount++] = c;
        _chunkInFrame++;
        return c;
    }

    static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        if (location < 0) return; // not used by the shader
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public static uint Pack(Raylib_cs.Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    public void Dispose()
    {
        for (int i = 0; i < _chunkCount; i++)
        {
            Rlgl.UnloadVertexBuffer(_chunks[i].Vbo);
            Rlgl.UnloadVertexBuffer(_chunks[i].Ibo);
            Rlgl.UnloadVertexArray(_chunks[i].Vao);
        }
        _chunkCount = 0;
    }
}
