// Draws the world's 3D scene: every active camera in depth order, each with the lit primitive meshes,
// outlines, blob shadows and particles, into the current render target (the game-sized texture).
//
// One GLSL 330 program does everything: Lambert sun light plus a sky/ground ambient and a soft highlight,
// or a flat colour for unlit surfaces, outlines and shadows. raylib binds the standard names itself
// (vertexPosition, vertexNormal, vertexColor, matModel, matView, matProjection, matNormal, colDiffuse).
//
// Matrices: System.Numerics uses row vectors, raylib column vectors, so every matrix handed to raylib is
// transposed. The camera's view (Camera.ViewMatrix) mirrors the engine's +Z-forward world into the GPU's
// right-handed eye space, which reverses the winding of every triangle on screen: the outside of a mesh
// then shows as OpenGL's back face, so normal drawing culls front faces and outlines cull back faces.
//
// Nothing here allocates per frame: the registry's lists are walked by index, meshes are made once.
using System.Numerics;
using Kelm.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Kelm.Desktop.Rendering;

public sealed unsafe class SceneRenderer : IDisposable
{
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

    const string FragmentShader = """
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
        // Light surfaces in full sun go past 1: a soft shoulder above 0.8 keeps their shading instead of clipping flat.
        vec3 shoulder(vec3 c)
        {
            const float knee = 0.8;
            vec3 over = max(c - knee, 0.0);
            return min(c, vec3(knee)) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }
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

    /// <summary>The sky shown when the scene has no camera: deeper blue at the top, pale at the horizon.</summary>
    public static readonly Kelm.Engine.Color EmptySkyTop = new(0.36f, 0.6f, 0.9f), EmptySkyBottom = new(0.8f, 0.9f, 0.98f);

    readonly Shader _shader;
    RlMaterial _material;
    readonly Mesh[] _meshes;
    readonly Mesh _disc;
    readonly Mesh _particleBall;
    readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locViewPos, _locEmission, _locSpecular, _locUnlit, _locOutline;
    readonly List<Kelm.Engine.Camera> _cameras = new();
    bool _disposed;

    // Last values sent, so unchanged uniforms are not sent again.
    Vector3 _sentOutline = new(float.NaN), _sentEmission = new(float.NaN);
    float _sentSpecular = float.NaN, _sentUnlit = float.NaN;

    /// <summary>Meshes drawn in the last frame (all cameras; outlines, shadows and particles included).</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the scene shader did not compile");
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

        _meshes = new Mesh[Enum.GetValues<PrimitiveMesh>().Length];
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = PrimitiveMeshes.Build((PrimitiveMesh)i);
        _disc = PrimitiveMeshes.SoftDisc(28);
        _particleBall = PrimitiveMeshes.Capsule(0.5f, 0f, 10, 4);
    }

    /// <summary>Draws the scene of <paramref name="world"/> into the current target of <paramref name="width"/> x
    /// <paramref name="height"/> pixels. Without any active camera the target is cleared to a sky colour.</summary>
    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        var reg = world.Rendering;
        reg.GetActiveCameras(_cameras);
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(ToRl(EmptySkyBottom));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(EmptySkyTop), ToRl(EmptySkyBottom));
            return;
        }
        float aspect = height > 0 ? (float)width / height : 1f;
        SetLight(reg.ActiveLight);
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(world, _cameras[i], aspect);
    }

    void SetLight(Kelm.Engine.Light? light)
    {
        Vector3 dir;
        Vector3 colour, sky, ground;
        if (light is null)
        {
            // A sun from above, a little behind the viewer and to the left.
            dir = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
            colour = new Vector3(1f, 0.97f, 0.92f);
            sky = new Vector3(0.42f, 0.45f, 0.52f);
            ground = new Vector3(0.24f, 0.22f, 0.21f);
        }
        else
        {
            dir = Vector3.Normalize(light.Direction);
            colour = Rgb(light.Color) * light.Intensity;
            sky = Rgb(light.Ambient);
            ground = Rgb(light.GroundAmbient);
        }
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, ground, ShaderUniformDataType.Vec3);
    }

    void DrawCamera(World world, Kelm.Engine.Camera cam, float aspect)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: with colour writes off only depth is cleared.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.MakeProjection(aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Raylib.SetShaderValue(_shader, _locViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);

        var reg = world.Rendering;

        // Opaque meshes, each outlined one preceded by its outline hull.
        for (int i = 0; i < reg.MeshCount; i++)
        {
            var r = reg.GetMesh(i);
            if (!r.IsVisible) continue;
            var m = r.Material;
            var world4 = r.Transform.LocalToWorldMatrix;
            if (m is not null && (r.Outline || m.Outline) && m.OutlineWidth > 0)
            {
                Cull(CullBack); // the inside of the grown hull shows around the mesh
                SetSurface(OutlineScale(r.Mesh, world4, m.OutlineWidth), Vector3.Zero, 0f, 1f);
                DrawMesh(_meshes[(int)r.Mesh], m.OutlineColor, world4);
            }
            Cull(CullFront);
            if (m is null) SetSurface(Vector3.One, Vector3.Zero, 0.15f, 0f);
            else SetSurface(Vector3.One, Rgb(m.Emission), m.Specular, m.Unlit ? 1f : 0f);
            DrawMesh(_meshes[(int)r.Mesh], m?.Color ?? Kelm.Engine.Color.White, world4);
        }

        // See-through things after the opaque ones, without writing depth, blended "over" in alpha too, so the
        // picture stays opaque where they fall.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Cull(CullFront);
        for (int i = 0; i < reg.ShadowCount; i++)
        {
            var s = reg.GetShadow(i);
            if (!s.IsActiveAndEnabled || !s.TryGetDisc(out var centre, out float radius, out float opacity)) continue;
            SetSurface(Vector3.One, Vector3.Zero, 0f, 1f);
            var mat = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(centre + new Vector3(0, 0.012f, 0));
            DrawMesh(_disc, new Kelm.Engine.Color(0.05f, 0.05f, 0.09f, opacity), mat);
        }
        for (int i = 0; i < reg.ParticleSystemCount; i++)
        {
            var ps = reg.GetParticleSystem(i);
            if (!ps.IsActiveAndEnabled) continue;
            int n = ps.ParticleCount;
            if (n > 0) SetSurface(Vector3.One, Vector3.Zero, 0f, 1f);
            for (int k = 0; k < n; k++)
            {
                ps.GetParticle(k, out var pos, out float size, out var colour);
                if (size <= 0 || colour.A <= 0.003f) continue;
                DrawMesh(_particleBall, colour, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(pos));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();

        Cull(CullBack); // raylib's own default, for the 2D that follows
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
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

    /// <summary>Per-axis growth of a mesh so its hull stands <paramref name="width"/> world units off the surface.</summary>
    static Vector3 OutlineScale(PrimitiveMesh mesh, in Matrix4x4 world, float width)
    {
        var he = PrimitiveMeshes.HalfExtents(mesh);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length() * he.X;
        float sy = new Vector3(world.M21, world.M22, world.M23).Length() * he.Y;
        float sz = new Vector3(world.M31, world.M32, world.M33).Length() * he.Z;
        return new Vector3(Grow(sx, width), Grow(sy, width), Grow(sz, width));
    }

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
        DrawCalls++;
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
        Raylib.UnloadMesh(_disc);
        Raylib.UnloadMesh(_particleBall);
        // The material's shader is ours; unload it once, and the material's maps without touching the shader.
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}
