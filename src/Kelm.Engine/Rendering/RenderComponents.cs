// What the renderer draws: primitive meshes with materials, cameras, the sun light, blob shadows and
// particles. The engine only describes the scene; the desktop renderer reads it every frame through
// World.Rendering (the registry below), so nothing here knows how drawing is done.
//
// Primitive sizes follow the phone engine's built-in meshes, all centred on the object's origin:
//   Cube      1 x 1 x 1                       Sphere    diameter 1
//   Cylinder  diameter 1, height 2, along Y   Capsule   diameter 1, height 2 (caps included), along Y
//   Plane     10 x 10 in XZ, facing +Y        Cone      base diameter 1, height 1, apex toward +Y
using System.Numerics;

namespace Kelm.Engine;

public enum PrimitiveMesh { Cube, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>A surface: base colour and how it is shaded. Loaded from "Name.mat.json" (or "Name.asset.json" with
/// type "Material"), or made in code. A material is shared by every renderer that uses it; <see cref="MeshRenderer.OwnMaterial"/>
/// gives one renderer its own copy to tint.</summary>
public partial class Material : DataAsset
{
    public Color Color = Color.White;

    /// <summary>Drawn in its flat colour, without light (effects, markers).</summary>
    public bool Unlit;

    /// <summary>Light the surface gives off itself, added after lighting (black: none).</summary>
    public Color Emission = Color.Black;

    /// <summary>Strength of the sun's highlight, 0..1.</summary>
    public float Specular = 0.15f;

    /// <summary>Always drawn with an outline (a renderer can also ask for one, <see cref="MeshRenderer.Outline"/>).</summary>
    public bool Outline;
    public Color OutlineColor = new(1f, 0.92f, 0.25f);

    /// <summary>Outline thickness in world units.</summary>
    public float OutlineWidth = 0.035f;

    public Material() { }

    public Material(Color color) => Color = color;

    /// <summary>A copy with the same settings (not shared with this one).</summary>
    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.ResourcePath = ResourcePath.Length == 0 ? "" : ResourcePath + " (Instance)";
        return m;
    }
}

/// <summary>Draws a primitive mesh with the object's world transform (scale included) and a material.</summary>
public class MeshRenderer : Component, IRenderItem
{
    public PrimitiveMesh Mesh;

    /// <summary>The shared material (null draws in plain white).</summary>
    public Material? Material;
    public bool Enabled = true;

    /// <summary>Draw an outline around this mesh in the material's outline colour (a weapon lying on the floor).</summary>
    public bool Outline;

    bool _ownsMaterial;

    /// <summary>This renderer's own material: on first use the shared material is copied and the copy kept, so
    /// changing it (a computer fighter's body colour) leaves the other users of the shared one alone.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (!_ownsMaterial || Material is null)
            {
                Material = Material?.Clone() ?? new Material();
                _ownsMaterial = true;
            }
            return Material;
        }
    }

    /// <summary>The colour this renderer draws with.</summary>
    public Color Color => Material?.Color ?? Color.White;

    /// <summary>Switches the outline of every mesh renderer of <paramref name="root"/> and below.</summary>
    public static void SetOutlineInChildren(SceneObject root, bool on)
    {
        for (int i = 0; i < root.ComponentCount; i++)
            if (root.GetComponentAt(i) is MeshRenderer r) r.Outline = on;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetOutlineInChildren(t.GetChild(i).SceneObject, on);
    }

    /// <summary>Drawn this frame: enabled, alive and active in the hierarchy.</summary>
    public bool IsVisible => Enabled && !IsGone && SceneObject.ActiveInHierarchy;

    int IListed<RenderRegistry>.ListIndex { get; set; } = -1;
}

public enum CameraClearMode
{
    /// <summary>Clear to the background colour (and clear depth).</summary>
    SolidColor,
    /// <summary>Keep the picture of earlier cameras, clear only depth (an overlay camera).</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A camera looking along its forward (+Z) with +Y up; active cameras draw in order of depth
/// (lowest first) into the whole game screen.</summary>
public class Camera : Behaviour, IRenderItem
{
    public float Depth;
    public CameraClearMode ClearFlags;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public bool Orthographic;
    /// <summary>Half the visible height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize = 5f;
    /// <summary>World offset added to the camera's position when drawing only (a shake): the camera's transform,
    /// its rays and screen points do not see it.</summary>
    [NonSerialized] public System.Numerics.Vector3 DrawOffset;

    int IListed<RenderRegistry>.ListIndex { get; set; } = -1;

    /// <summary>Width over height of the game screen.</summary>
    public float Aspect
    {
        get
        {
            var s = World.Services.Screen;
            return s.Height > 0 ? (float)s.Width / s.Height : 1f;
        }
    }

    /// <summary>World to eye space (row vectors, v * M). Eye space is the usual right-handed one of the GPU:
    /// x right, y up, looking down -z. The engine's world keeps +Z forward, so this is a mirror in z; a renderer
    /// therefore sees the winding of triangles reversed.</summary>
    public Matrix4x4 ViewMatrix => ViewMatrixFor(Transform.Position, Transform.Rotation);

    /// <summary>The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewMatrixFor(Vector3 position, Quaternion rotation)
    {
        var camWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camWorld, out var inv);
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>An orthographic projection showing <paramref name="halfHeight"/> world units above and below the view axis.</summary>
    public static Matrix4x4 OrthographicMatrix(float halfHeight, float aspect, float near, float far)
    {
        float h = halfHeight, w = h * aspect, n = near, f = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
    }

    /// <summary>Eye to clip space (row vectors), depth mapped to -1..1 as OpenGL wants it.</summary>
    public Matrix4x4 ProjectionMatrix => MakeProjection(Aspect);

    public Matrix4x4 MakeProjection(float aspect)
    {
        float n = NearClip, f = MathF.Max(FarClip, NearClip + 1e-3f);
        if (Orthographic) return OrthographicMatrix(OrthographicSize, aspect, n, f);
        float y = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>Screen pixels (origin bottom-left, y up) of a world point; z is the distance in front of the
    /// camera along its forward (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = World.Services.Screen;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0, 0, depth);
        return new Vector3((clip.X / clip.W * 0.5f + 0.5f) * s.Width, (clip.Y / clip.W * 0.5f + 0.5f) * s.Height, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left): origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var s = World.Services.Screen;
        float nx = s.Width > 0 ? screen.X / s.Width * 2f - 1f : 0f, ny = s.Height > 0 ? screen.Y / s.Height * 2f - 1f : 0f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        return (pa, Vector3.Normalize(pb - pa));
    }
}

/// <summary>The sun: a directional light shining along its object's forward, with a sky/ground ambient.
/// The first active light is used; without one the renderer uses a default sun from above and behind the camera.</summary>
public class Light : Behaviour, IRenderItem
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Ambient light from above (surfaces facing up).</summary>
    public Color Ambient = new(0.4f, 0.42f, 0.48f);
    /// <summary>Ambient light from below (surfaces facing down).</summary>
    public Color GroundAmbient = new(0.22f, 0.2f, 0.2f);

    int IListed<RenderRegistry>.ListIndex { get; set; } = -1;

    /// <summary>The direction the light travels, unit length.</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>A soft dark disc on the ground under an object, so one can read where a fighter stands.
/// The disc lies on the horizontal plane at <see cref="GroundHeight"/> under <see cref="Target"/> (or this
/// object), and fades out as the object rises above it; nothing is drawn below the ground.</summary>
public class BlobShadow : Behaviour, IRenderItem
{
    /// <summary>What the shadow sits under (a fighter's hip); none: this object.</summary>
    public Transform? Target;
    public float Radius = 0.45f;
    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity = 0.45f;
    /// <summary>World height of the ground the shadow lies on.</summary>
    public float GroundHeight;
    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float FadeHeight = 4f;

    int IListed<RenderRegistry>.ListIndex { get; set; } = -1;

    /// <summary>Centre of the disc, its radius and opacity this frame; false when nothing is to be drawn.</summary>
    public bool TryGetDisc(out Vector3 centre, out float radius, out float opacity)
    {
        var p = (Target is { } t && !t.SceneObject.IsGone ? t : Transform).Position;
        float h = p.Y - GroundHeight;
        centre = new Vector3(p.X, GroundHeight, p.Z);
        float k = FadeHeight > 0 ? 1f - h / FadeHeight : 1f;
        radius = Radius * (0.75f + 0.25f * MathUtil.Clamp01(k));
        opacity = Opacity * MathUtil.Clamp01(k);
        return h >= -0.05f && opacity > 0.003f;
    }
}

/// <summary>Particle systems are drawn by the renderer (simulation in ParticleSystem.cs).</summary>
public partial class ParticleSystem : IRenderItem
{
    int IListed<RenderRegistry>.ListIndex { get; set; } = -1;
}
