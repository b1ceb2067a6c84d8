// What the renderer draws (API surface; the renderer module implements the drawing).
namespace Kelm.Engine;

public enum PrimitiveMesh { Cube, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>A surface: base colour and how it is shaded.</summary>
public partial class Material : Asset
{
    public Color Color = Color.White;
}

/// <summary>Draws a primitive mesh with the object's transform (scaled) and a material.</summary>
public partial class MeshRenderer : Component
{
    public PrimitiveMesh Mesh;
    public Material? Material;
    public bool Enabled = true;
}

/// <summary>A camera; active cameras draw in depth order.</summary>
public partial class Camera : Behaviour
{
    public float Depth;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
}

/// <summary>The directional light (its forward is the light direction) with an ambient term.</summary>
public partial class Light : Behaviour
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.4f, 0.42f, 0.48f);
}
