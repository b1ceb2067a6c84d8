// Draws the world's 3D scene: every active camera in depth order, each with the lit primitive meshes,
// outlines, blob shadows and particles, into the current render target (the game-sized texture).
//
// One GLSL 330 lighting model: Lambert sun light plus a sky/ground ambient and a soft highlight, or a flat
// colour for unlit surfaces, outlines and shadows. The frame's scene goes through a SceneBatch (meshes placed
// in world space on the CPU, a few draw calls a pass), whose vertices carry their surface; the round primitives
// are drawn at the coarsest level of detail that keeps their outline within half a pixel on screen, and
// meshes wholly outside the view are left out. Snapshots (DrawParts) draw mesh by mesh through raylib's
// DrawMesh with the uniform-driven program: raylib binds the standard names itself (vertexPosition,
// vertexNormal, vertexColor, matModel, matView, matProjection, matNormal, colDiffuse).
//
// Matrices: System.Numerics uses row vectors, raylib column vectors, so every matrix handed to raylib is
// transposed. The camera's view (Camera.ViewMatrix) mirrors the engine's +Z-forward world into the GPU's
// right-handed eye space, which reverses the winding of every triangle on screen: the outside of a mesh
// then shows as OpenGL's back face, so normal drawing culls front faces; outline hulls, which show their
// inside, are added to the batch with their triangles turned round and share that cull mode.
//
// Meshes that stand still (the arena and its fixed scenery) are kept on the GPU: a mesh that has looked the same
// (transform, material, look) since it first showed, for StillAfterFrames frames, joins the still set, placed
// once into two retained batches (flat and lit) and drawn from there every frame; when one of them changes or
// goes, the set is placed again. Only opaque meshes of one detail level join, and never one that has moved (a
// weapon come to rest, a body lying still): membership then does not depend on how many frames were drawn, so a
// replay draws the live match's pictures exactly. Outline hulls are drawn after the meshes they surround: the
// depth test then turns away the hull's pixels behind its mesh before they are shaded.
//
// Nothing here allocates per frame: the registry's lists are walked by index, meshes are made once.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Kelm.Desktop.Rendering;

public sealed unsafe class SceneRenderer : IDisposable
{
    // Light surfaces in full sun go past 1: a soft shoulder above 0.8 keeps their shading instead of clipping flat.
    const string Shoulder = """
        vec3 shoulder(vec3 c)
        {
            const float knee = 0.8;
            vec3 over = max(c - knee, 0.0);
            return min(c, vec3(knee)) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }
        """;

    // What the batch's vertex stream carries (SceneBatch.Vertex): both batch programs read it the same way.
    const string BatchInputs = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in float vertexTexCoord;
        uniform mat4 viewProj;
        """;

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec3 outlineScale;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition * outlineScale, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = matProjection * matView * world;
        }
        """;

    const string FragmentShader = $$"""
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float specular;
        uniform float unlit;
        out vec4 finalColor;
        {{Shoulder}}
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            float ndl = max(dot(n, toLight), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPos - fragPosition);
            float spec = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 24.0) * specular * step(0.0, ndl);
            vec3 lit = shoulder(base.rgb * (ambient + lightColor * ndl) + lightColor * spec + emission);
            finalColor = vec4(mix(lit, base.rgb + emission, unlit), base.a);
        }
        """;

    // The batch's programs: vertices already in world space, the surface in the vertex (emission and highlight
    // strength in vertexTangent, unlit in vertexTexCoord), the same lighting as the uniform-driven program.
    // The lit one shades every pixel; the flat one colours whole vertices, for what has one colour across each
    // face: unlit surfaces (outlines, shadows, particles) and flat faces without a highlight (boxes, floors),
    // whose light does not change across a face. Most of the picture's pixels are the latter, and a software
    // renderer spends its time on them. Colours that are one per triangle are passed "flat": a software renderer
    // sets up every smoothly varying value of every triangle. The see-through pass uses the flat program with
    // smooth colours (the blob shadows fade towards their rim).
    const string BatchVertexShader = $$"""
        #version 330
        {{BatchInputs}}
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out vec4 fragSurface;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = normalize(vertexNormal);
            fragColor = vertexColor;
            fragSurface = vertexTangent;
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    const string BatchFragmentShader = $$"""
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec4 fragSurface;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        {{Shoulder}}
        void main()
        {
            vec4 base = fragColor;
            vec3 emission = fragSurface.rgb;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            float ndl = max(dot(n, toLight), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float shine = 0.0;
            if (fragSurface.a > 0.0)
            {
                vec3 toEye = normalize(viewPos - fragPosition);
                // x^24 by squaring: a software renderer's pow is a logarithm and an exponential.
                float h = max(dot(n, normalize(toLight + toEye)), 0.0);
                float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
                shine = h8 * h8 * h8 * fragSurface.a;
            }
            finalColor = vec4(shoulder(base.rgb * (ambient + lightColor * ndl) + lightColor * shine + emission), base.a);
        }
        """;

    const string FlatVertexShader = $$"""
        #version 330
        {{BatchInputs}}
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        flat out vec4 fragColor;
        {{Shoulder}}
        void main()
        {
            vec4 base = vertexColor;
            vec3 emission = vertexTangent.rgb;
            vec3 colour;
            if (vertexTexCoord > 0.5) colour = base.rgb + emission;
            else
            {
                vec3 n = normalize(vertexNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                colour = shoulder(base.rgb * (ambient + lightColor * ndl) + emission);
            }
            fragColor = vec4(colour, base.a);
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    const string FlatFragmentShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The sky shown when the scene has no camera: deeper blue at the top, pale at the horizon.</summary>
    public static readonly Kelm.Engine.Color EmptySkyTop = new(0.36f, 0.6f, 0.9f), EmptySkyBottom = new(0.8f, 0.9f, 0.98f);

    readonly Shader _shader, _batchShader, _flatShader, _softShader;
    RlMaterial _material;
    readonly Mesh[] _meshes;
    readonly MeshData[][] _detail; // [primitive][level]
    readonly MeshData[] _discs; // blob shadows by slices: DiscSlices
    readonly MeshData _particleBall;
    static readonly int[] DiscSlices = [8, 12, 16, 20, 24, 28];
    const int ParticleLevels = 4; // sparks use sphere levels up to 12 slices
    readonly SceneBatch _batch, _flat, _soft, _hulls, _stillFlat, _stillLit;
    readonly Action _applyOpaqueState, _applyFlatOpaqueState, _applySoftState, _applyHullState, _applyStillFlatState, _applyStillLitState;
    readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locViewPos, _locEmission, _locSpecular, _locUnlit, _locOutline;
    readonly int _bLocViewProj, _bLocLightDir, _bLocLightColor, _bLocSky, _bLocGround, _bLocViewPos;
    readonly int _fLocViewProj, _fLocLightDir, _fLocLightColor, _fLocSky, _fLocGround;
    readonly int _sLocViewProj;
    readonly List<Kelm.Engine.Camera> _cameras = new();
    bool _disposed;

    // Last values sent, so unchanged uniforms are not sent again.
    Vector3 _sentOutline = new(float.NaN), _sentEmission = new(float.NaN);
    float _sentSpecular = float.NaN, _sentUnlit = float.NaN;

    // The light and camera of the pass being drawn, for the batch's draw calls.
    Vector3 _lightDir, _lightColour, _sky, _ground, _eye;
    Matrix4x4 _viewProj;
    readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Meshes drawn in the last frame (all cameras; outlines, shadows and particles included).</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame.</summary>
    public int Triangles => _batch.Triangles + _flat.Triangles + _soft.Triangles + _hulls.Triangles + _stillFlat.Triangles + _stillLit.Triangles;

    /// <summary>What a mesh looked like when last drawn, to tell whether it stands still.</summary>
    struct Still
    {
        public int Version, Frames, Level, SeenFrame;
        public Kelm.Engine.Material? Material;
        public Kelm.Engine.Color Colour, Emission, OutlineColour;
        public float Specular, OutlineWidth;
        public bool Unlit, Outlined, Member;
        /// <summary>It has looked different since it was first seen: it moves, so it never joins.</summary>
        public bool Changed;
        public PrimitiveMesh Mesh;
    }

    /// <summary>Frames a mesh must look the same before it is kept on the GPU.</summary>
    const int StillAfterFrames = 30;
    readonly Dictionary<MeshRenderer, Still> _still = new(1024, ReferenceEqualityComparer.Instance);
    int _frame, _stillMembers, _stillSeen, _stillDrawn;
    bool _stillDirty;

    /// <summary>Meshes drawn from the still set in the last frame (in <see cref="MeshesDrawn"/> too).</summary>
    public int StillMeshes { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the scene shader did not compile");
        _batchShader = Raylib.LoadShaderFromMemory(BatchVertexShader, BatchFragmentShader);
        if (!Raylib.IsShaderValid(_batchShader)) throw new InvalidOperationException("the scene batch shader did not compile");
        _flatShader = Raylib.LoadShaderFromMemory(FlatVertexShader, FlatFragmentShader);
        if (!Raylib.IsShaderValid(_flatShader)) throw new InvalidOperationException("the flat scene shader did not compile");
        _softShader = Raylib.LoadShaderFromMemory(FlatVertexShader.Replace("flat out vec4 fragColor", "out vec4 fragColor", StringComparison.Ordinal),
            FlatFragmentShader.Replace("flat in vec4 fragColor", "in vec4 fragColor", StringComparison.Ordinal));
        if (!Raylib.IsShaderValid(_softShader)) throw new InvalidOperationException("the see-through scene shader did not compile");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyAmbient");
        _locGround = Raylib.GetShaderLocation(_shader, "groundAmbient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locSpecular = Raylib.GetShaderLocation(_shader, "specular");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locOutline = Raylib.GetShaderLocation(_shader, "outlineScale");
        _bLocViewProj = Raylib.GetShaderLocation(_batchShader, "viewProj");
        _bLocLightDir = Raylib.GetShaderLocation(_batchShader, "lightDir");
        _bLocLightColor = Raylib.GetShaderLocation(_batchShader, "lightColor");
        _bLocSky = Raylib.GetShaderLocation(_batchShader, "skyAmbient");
        _bLocGround = Raylib.GetShaderLocation(_batchShader, "groundAmbient");
        _bLocViewPos = Raylib.GetShaderLocation(_batchShader, "viewPos");
        _fLocViewProj = Raylib.GetShaderLocation(_flatShader, "viewProj");
        _fLocLightDir = Raylib.GetShaderLocation(_flatShader, "lightDir");
        _fLocLightColor = Raylib.GetShaderLocation(_flatShader, "lightColor");
        _fLocSky = Raylib.GetShaderLocation(_flatShader, "skyAmbient");
        _fLocGround = Raylib.GetShaderLocation(_flatShader, "groundAmbient");
        _sLocViewProj = Raylib.GetShaderLocation(_softShader, "viewProj");

        int kinds = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[kinds];
        _detail = new MeshData[kinds][];
        int levels = PrimitiveMeshes.DetailSlices.Length;
        for (int i = 0; i < kinds; i++)
        {
            var kind = (PrimitiveMesh)i;
            _detail[i] = new MeshData[levels];
            for (int l = 0; l < levels; l++)
                _detail[i][l] = PrimitiveMeshes.IsRound(kind) || l == 0 ? PrimitiveMeshes.Build(kind, l) : _detail[i][0];
            _meshes[i] = _detail[i][levels - 1].Upload();
        }
        _discs = new MeshData[DiscSlices.Length];
        for (int i = 0; i < _discs.Length; i++) _discs[i] = PrimitiveMeshes.SoftDisc(DiscSlices[i]);
        _particleBall = PrimitiveMeshes.Capsule(0.5f, 0f, 10, 4);
        _batch = new SceneBatch(_batchShader);
        _flat = new SceneBatch(_flatShader);
        _soft = new SceneBatch(_softShader);
        _hulls = new SceneBatch(_flatShader);
        _stillFlat = new SceneBatch(_flatShader, retained: true);
        _stillLit = new SceneBatch(_batchShader, retained: true);
        _applyOpaqueState = ApplyOpaqueState;
        _applyFlatOpaqueState = ApplyFlatOpaqueState;
        _applySoftState = ApplySoftState;
        _applyHullState = ApplyHullState;
        _applyStillFlatState = ApplyStillFlatState;
        _applyStillLitState = ApplyStillLitState;
    }

    /// <summary>Draws the scene of <paramref name="world"/> into the current target of <paramref name="width"/> x
    /// <paramref name="height"/> pixels. Without any active camera the target is cleared to a sky colour.</summary>
    public void Draw(World world, int width, int height)
    {
        MeshesDrawn = 0;
        StillMeshes = 0;
        _frame++;
        _batch.BeginFrame();
        _flat.BeginFrame();
        _soft.BeginFrame();
        _hulls.BeginFrame();
        _stillFlat.BeginFrame();
        _stillLit.BeginFrame();
        var reg = world.Rendering;
        reg.GetActiveCameras(_cameras);
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(ToRl(EmptySkyBottom));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(EmptySkyTop), ToRl(EmptySkyBottom));
            return;
        }
        // The window's back buffer holds an older frame: a first camera that keeps what was there gets black.
        if (_cameras[0].ClearFlags != CameraClearMode.SolidColor) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        float aspect = height > 0 ? (float)width / height : 1f;
        SetLight(reg.ActiveLight);
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(world, _cameras[i], aspect, height, first: i == 0);
    }

    void SetLight(Kelm.Engine.Light? light)
    {
        if (light is null)
        {
            // A sun from above, a little behind the viewer and to the left.
            _lightDir = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
            _lightColour = new Vector3(1f, 0.97f, 0.92f);
            _sky = new Vector3(0.42f, 0.45f, 0.52f);
            _ground = new Vector3(0.24f, 0.22f, 0.21f);
        }
        else
        {
            _lightDir = Vector3.Normalize(light.Direction);
            _lightColour = Rgb(light.Color) * light.Intensity;
            _sky = Rgb(light.Ambient);
            _ground = Rgb(light.GroundAmbient);
        }
        Raylib.SetShaderValue(_shader, _locLightDir, _lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, _lightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSky, _sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, _ground, ShaderUniformDataType.Vec3);
    }

    /// <summary>The GPU state of the batch's draw calls: its program with the pass's camera and light.</summary>
    void ApplyBatchState()
    {
        Rlgl.EnableShader(_batchShader.Id);
        Rlgl.SetUniformMatrix(_bLocViewProj, Matrix4x4.Transpose(_viewProj));
        SetVec3(_bLocLightDir, _lightDir);
        SetVec3(_bLocLightColor, _lightColour);
        SetVec3(_bLocSky, _sky);
        SetVec3(_bLocGround, _ground);
        SetVec3(_bLocViewPos, _eye);
    }

    /// <summary>The batch's state for opaque meshes: blending only when something see-through is among them (an
    /// opaque colour blended "over" comes out as itself, and not blending spares reading every pixel back).</summary>
    void ApplyOpaqueState()
    {
        if (_batch.SeeThrough) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        ApplyBatchState();
    }

    void ApplyFlatOpaqueState() => ApplyFlatState(_flat.SeeThrough);

    void ApplyHullState() => ApplyFlatState(_hulls.SeeThrough);

    /// <summary>The still set holds opaque meshes only.</summary>
    void ApplyStillFlatState() => ApplyFlatState(false);

    void ApplyStillLitState()
    {
        Rlgl.DisableColorBlend();
        ApplyBatchState();
    }

    void ApplyFlatState(bool blend)
    {
        if (blend) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_flatShader.Id);
        Rlgl.SetUniformMatrix(_fLocViewProj, Matrix4x4.Transpose(_viewProj));
        SetVec3(_fLocLightDir, _lightDir);
        SetVec3(_fLocLightColor, _lightColour);
        SetVec3(_fLocSky, _sky);
        SetVec3(_fLocGround, _ground);
    }

    /// <summary>The see-through pass: everything in it is unlit, so only the camera matters.</summary>
    void ApplySoftState()
    {
        Rlgl.EnableShader(_softShader.Id);
        Rlgl.SetUniformMatrix(_sLocViewProj, Matrix4x4.Transpose(_viewProj));
    }

    static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <param name="first">The frame's first camera: it tells which meshes stand still (the others draw the same set).</param>
    void DrawCamera(World world, Kelm.Engine.Camera cam, float aspect, int height, bool first)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearMode.SolidColor:
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearMode.Depth:
                // glClear honours the colour mask: with colour writes off only depth is cleared.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.DrawRenderBatchActive();
        var projection = cam.MakeProjection(aspect);
        _eye = cam.Transform.Position + cam.DrawOffset;
        _viewProj = Kelm.Engine.Camera.ViewMatrixFor(_eye, cam.Transform.Rotation) * projection;
        FrustumPlanes(_viewProj, _planes);
        // Pixels on screen of one world unit at clip w = 1 (the distance, for a perspective camera).
        float pixelsPerUnit = 0.5f * height * MathF.Abs(projection.M22);
        Rlgl.EnableDepthTest();
        Cull(CullFront);

        var reg = world.Rendering;

        // Opaque meshes, each outlined one with its outline hull. Depth sorts them out, so the flat and the lit
        // ones go in two streams, and the hulls in a third drawn after them.
        _flat.Begin(_applyFlatOpaqueState);
        _batch.Begin(_applyOpaqueState);
        _hulls.Begin(_applyHullState);
        if (first) _stillSeen = 0;
        for (int i = 0; i < reg.MeshCount; i++)
        {
            var r = reg.GetMesh(i);
            ref var still = ref first
                ? ref CollectionsMarshal.GetValueRefOrAddDefault(_still, r, out _)
                : ref CollectionsMarshal.GetValueRefOrNullRef(_still, r);
            if (!r.IsVisible)
            {
                if (first) Forget(ref still);
                continue;
            }
            var m = r.Material;
            var world4 = r.Transform.LocalToWorldMatrix;
            var he = PrimitiveMeshes.HalfExtents(r.Mesh);
            var scale = new Vector3(
                new Vector3(world4.M11, world4.M12, world4.M13).Length(),
                new Vector3(world4.M21, world4.M22, world4.M23).Length(),
                new Vector3(world4.M31, world4.M32, world4.M33).Length());
            bool outlined = m is not null && (r.Outline || m.Outline) && m.OutlineWidth > 0;
            var centre = world4.Translation;

            var detail = _detail[(int)r.Mesh];
            int level = detail.Length - 1;
            if (PrimitiveMeshes.IsRound(r.Mesh))
            {
                float radius = 0.5f * (r.Mesh == PrimitiveMesh.Sphere ? MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) : MathF.Max(scale.X, scale.Z));
                float w = centre.X * _viewProj.M14 + centre.Y * _viewProj.M24 + centre.Z * _viewProj.M34 + _viewProj.M44;
                if (w > radius) level = PrimitiveMeshes.DetailFor(radius * pixelsPerUnit / w);
            }
            if (first) Watch(ref still, r, outlined, level, detail[level]);
            if (!Unsafe.IsNullRef(ref still) && still.Member) continue;

            float bound = (he * scale).Length() + (outlined ? m!.OutlineWidth : 0f);
            if (!InView(centre, bound)) continue;
            AddOpaque(r, world4, detail[level], he * scale, outlined, _flat, _batch, _hulls);
        }
        if (first && (_stillDirty || _stillSeen != _stillMembers)) PlaceStill(reg);
        _stillFlat.Redraw(_applyStillFlatState);
        _stillLit.Redraw(_applyStillLitState);
        MeshesDrawn += _stillDrawn;
        StillMeshes += _stillDrawn;
        _flat.Flush();
        _batch.Flush();
        _hulls.Flush();
        Rlgl.EnableColorBlend();

        // See-through things after the opaque ones, without writing depth, blended "over" in alpha too, so the
        // picture stays opaque where they fall.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _soft.Begin(_applySoftState);
        for (int i = 0; i < reg.ShadowCount; i++)
        {
            var s = reg.GetShadow(i);
            if (!s.IsActiveAndEnabled || !s.TryGetDisc(out var centre, out float radius, out float opacity)) continue;
            var at = centre + new Vector3(0, 0.012f, 0);
            if (!InView(at, radius)) continue;
            var mat = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(at);
            // As few slices as keep the rim within half a pixel of a circle (it fades to nothing there anyway).
            float w = at.X * _viewProj.M14 + at.Y * _viewProj.M24 + at.Z * _viewProj.M34 + _viewProj.M44;
            float rimPixels = w > radius ? radius * pixelsPerUnit / w : float.MaxValue;
            int level = 0;
            while (level < DiscSlices.Length - 1 && rimPixels * (1f - MathF.Cos(MathF.PI / DiscSlices[level])) > 0.5f) level++;
            _soft.Add(_discs[level], mat, mat, Vector3.One, SceneBatch.Pack(ToRl(new Kelm.Engine.Color(0.05f, 0.05f, 0.09f, opacity))), Vector4.Zero, 1f, turned: false);
            MeshesDrawn++;
        }
        // Sparks are small: the sphere's coarser levels.
        var balls = _detail[(int)PrimitiveMesh.Sphere].AsSpan(0, ParticleLevels);
        for (int i = 0; i < reg.ParticleSystemCount; i++)
        {
            var ps = reg.GetParticleSystem(i);
            if (!ps.IsActiveAndEnabled) continue;
            int n = ps.ParticleCount;
            for (int k = 0; k < n; k++)
            {
                ps.GetParticle(k, out var pos, out float size, out var colour);
                if (size <= 0 || colour.A <= 0.003f || !InView(pos, size)) continue;
                var mat = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos);
                float w = pos.X * _viewProj.M14 + pos.Y * _viewProj.M24 + pos.Z * _viewProj.M34 + _viewProj.M44;
                var ball = w > size ? balls[Math.Min(PrimitiveMeshes.DetailFor(0.5f * size * pixelsPerUnit / w), balls.Length - 1)] : _particleBall;
                _soft.Add(ball, mat, mat, Vector3.One, SceneBatch.Pack(ToRl(colour)), Vector4.Zero, 1f, turned: false);
                MeshesDrawn++;
            }
        }
        _soft.Flush();
        Rlgl.DisableShader();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();

        Cull(CullBack); // raylib's own default, for the 2D that follows
        Rlgl.DisableDepthTest();
    }

    /// <summary>Adds a mesh of world-space half extents <paramref name="half"/> to the opaque streams given, its
    /// outline hull (if any) to <paramref name="hulls"/>.</summary>
    void AddOpaque(MeshRenderer r, in Matrix4x4 world4, MeshData mesh, Vector3 half, bool outlined, SceneBatch flatStream, SceneBatch litStream, SceneBatch? hulls)
    {
        var m = r.Material;
        if (outlined && hulls is not null)
        {
            var grow = new Vector3(Grow(half.X, m!.OutlineWidth), Grow(half.Y, m.OutlineWidth), Grow(half.Z, m.OutlineWidth));
            hulls.Add(mesh, world4, world4, grow, SceneBatch.Pack(ToRl(m.OutlineColor)), Vector4.Zero, 1f, turned: true);
            MeshesDrawn++;
        }
        if (!Matrix4x4.Invert(world4, out var inverse)) return; // squashed flat: nothing to see
        var normals = Matrix4x4.Transpose(inverse);
        if (m is null) litStream.Add(mesh, world4, normals, Vector3.One, SceneBatch.Pack(ToRl(Kelm.Engine.Color.White)), new Vector4(0, 0, 0, 0.15f), 0f, turned: false);
        else
        {
            bool flat = m.Unlit || (m.Specular <= 0f && r.Mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane);
            (flat ? flatStream : litStream).Add(mesh, world4, normals, Vector3.One, SceneBatch.Pack(ToRl(m.Color)), new Vector4(Rgb(m.Emission), m.Specular), m.Unlit ? 1f : 0f, turned: false);
        }
        MeshesDrawn++;
    }

    /// <summary>Compares a visible mesh with how it looked last frame: one that changed leaves the still set, one
    /// that stayed the same long enough (and is opaque) joins it. A round member the camera now wants finer than
    /// it was placed at is placed again at that level.</summary>
    void Watch(ref Still s, MeshRenderer r, bool outlined, int level, MeshData mesh)
    {
        var m = r.Material;
        int version = r.Transform.Version;
        bool same = s.SeenFrame == _frame - 1 && s.Version == version && ReferenceEquals(s.Material, m) && s.Mesh == r.Mesh
            && s.Outlined == outlined
            && (m is null || (s.Colour.Equals(m.Color) && s.Emission.Equals(m.Emission) && s.Specular == m.Specular
                && s.Unlit == m.Unlit && s.OutlineColour.Equals(m.OutlineColor) && s.OutlineWidth == m.OutlineWidth));
        bool firstSight = s.SeenFrame == 0;
        s.SeenFrame = _frame;
        if (!same)
        {
            if (!firstSight) s.Changed = true;
            s.Version = version;
            s.Material = m;
            s.Mesh = r.Mesh;
            s.Outlined = outlined;
            if (m is not null)
            {
                s.Colour = m.Color;
                s.Emission = m.Emission;
                s.Specular = m.Specular;
                s.Unlit = m.Unlit;
                s.OutlineColour = m.OutlineColor;
                s.OutlineWidth = m.OutlineWidth;
            }
            s.Frames = 0;
            if (s.Member)
            {
                s.Member = false;
                _stillDirty = true;
            }
            return;
        }
        if (s.Member)
        {
            _stillSeen++;
            if (level > s.Level)
            {
                s.Level = level;
                _stillDirty = true;
            }
            return;
        }
        if (++s.Frames < StillAfterFrames) return;
        // Only what has stood still since it first showed (the arena, its scenery) and is drawn at one detail
        // whatever the camera does: which meshes are members then never depends on how many frames were drawn, so
        // a replay, drawing at its own pace, shows the live match's pictures to the last pixel.
        if (s.Changed || PrimitiveMeshes.IsRound(r.Mesh)) return;
        bool opaque = mesh.Alpha is null && (m is null || (m.Color.A >= 1f && (!outlined || m.OutlineColor.A >= 1f)));
        if (!opaque) return;
        s.Member = true;
        s.Level = level;
        _stillSeen++;
        _stillDirty = true;
    }

    void Forget(ref Still s)
    {
        s.SeenFrame = _frame;
        s.Frames = 0;
        s.Version = -1;
        if (!s.Member) return;
        s.Member = false;
        _stillDirty = true;
    }

    /// <summary>Places the still set into its retained batches: meshes first, then their hulls. Renderers that were
    /// not seen this frame (gone from the scene) are forgotten.</summary>
    void PlaceStill(RenderRegistry reg)
    {
        _stillDirty = false;
        _stillFlat.BeginRetained();
        _stillLit.BeginRetained();
        int members = 0, drawn = MeshesDrawn;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < reg.MeshCount; i++)
            {
                var r = reg.GetMesh(i);
                ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_still, r);
                if (Unsafe.IsNullRef(ref s) || !s.Member) continue;
                var m = r.Material;
                bool outlined = s.Outlined;
                if (pass == 1 && !outlined) continue;
                var world4 = r.Transform.LocalToWorldMatrix;
                var half = PrimitiveMeshes.HalfExtents(r.Mesh) * new Vector3(
                    new Vector3(world4.M11, world4.M12, world4.M13).Length(),
                    new Vector3(world4.M21, world4.M22, world4.M23).Length(),
                    new Vector3(world4.M31, world4.M32, world4.M33).Length());
                var mesh = _detail[(int)r.Mesh][s.Level];
                if (pass == 0)
                {
                    members++;
                    AddOpaque(r, world4, mesh, half, false, _stillFlat, _stillLit, null);
                }
                else
                {
                    var grow = new Vector3(Grow(half.X, m!.OutlineWidth), Grow(half.Y, m.OutlineWidth), Grow(half.Z, m.OutlineWidth));
                    _stillFlat.Add(mesh, world4, world4, grow, SceneBatch.Pack(ToRl(m.OutlineColor)), Vector4.Zero, 1f, turned: true);
                    MeshesDrawn++;
                }
            }
        _stillFlat.Flush();
        _stillLit.Flush();
        _stillDrawn = MeshesDrawn - drawn;
        MeshesDrawn = drawn;
        _stillMembers = members;
        if (_still.Count > 2 * reg.MeshCount + 64)
            foreach (var (r, s) in _still)
                if (s.SeenFrame != _frame) _still.Remove(r);
    }

    /// <summary>The six planes of the view of <paramref name="vp"/> (row vectors, GL clip space), normalised, facing in.</summary>
    static void FrustumPlanes(in Matrix4x4 vp, Vector4[] planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f) planes[i] /= len;
        }
    }

    /// <summary>Whether a sphere at <paramref name="centre"/> of <paramref name="radius"/> may show in the view.</summary>
    bool InView(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    // rlgl's cull modes. In the mirrored view the outside of a mesh is OpenGL's back face.
    const int CullFront = 0, CullBack = 1;
    int _cull = CullBack;

    void Cull(int mode)
    {
        if (_cull == mode) return;
        _cull = mode;
        Rlgl.SetCullFace(mode);
    }

    /// <summary>Draws the given meshes (with matrices of their own) lit by the default sun, for snapshots.</summary>
    internal void DrawParts(List<(MeshRenderer renderer, Matrix4x4 matrix)> parts, in Matrix4x4 view, in Matrix4x4 projection, Vector3 eye)
    {
        SetLight(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Raylib.SetShaderValue(_shader, _locViewPos, eye, ShaderUniformDataType.Vec3);
        Cull(CullFront);
        for (int i = 0; i < parts.Count; i++)
        {
            var (r, m) = parts[i];
            var mat = r.Material;
            if (mat is null) SetSurface(Vector3.One, Vector3.Zero, 0.15f, 0f);
            else SetSurface(Vector3.One, Rgb(mat.Emission), mat.Specular, mat.Unlit ? 1f : 0f);
            DrawMesh(_meshes[(int)r.Mesh], mat?.Color ?? Kelm.Engine.Color.White, m);
        }
        Rlgl.DrawRenderBatchActive();
        Cull(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Growth of a half extent so the outline hull stands <paramref name="width"/> world units off the surface.</summary>
    static float Grow(float halfExtent, float width) => halfExtent > 1e-4f ? 1f + width / halfExtent : 1f;

    void SetSurface(Vector3 outlineScale, Vector3 emission, float specular, float unlit)
    {
        if (outlineScale != _sentOutline)
        {
            _sentOutline = outlineScale;
            Raylib.SetShaderValue(_shader, _locOutline, outlineScale, ShaderUniformDataType.Vec3);
        }
        if (emission != _sentEmission)
        {
            _sentEmission = emission;
            Raylib.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Vec3);
        }
        if (specular != _sentSpecular)
        {
            _sentSpecular = specular;
            Raylib.SetShaderValue(_shader, _locSpecular, specular, ShaderUniformDataType.Float);
        }
        if (unlit != _sentUnlit)
        {
            _sentUnlit = unlit;
            Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float);
        }
    }

    void DrawMesh(in Mesh mesh, Kelm.Engine.Color colour, in Matrix4x4 world)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        MeshesDrawn++;
    }

    static Vector3 Rgb(Kelm.Engine.Color c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(Kelm.Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _batch.Dispose();
        _flat.Dispose();
        _soft.Dispose();
        _hulls.Dispose();
        _stillFlat.Dispose();
        _stillLit.Dispose();
        Raylib.UnloadShader(_batchShader);
        Raylib.UnloadShader(_flatShader);
        Raylib.UnloadShader(_softShader);
        // The material's shader is ours; unload it once, and the material's maps without touching the shader.
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}
