// The world's drawable components, kept in lists as they wake and are destroyed, so a renderer walks
// flat lists every frame instead of the scene tree. Lists hold every woken component, active or not:
// the renderer skips the inactive ones (IsVisible / IsActiveAndEnabled).
namespace Kelm.Engine;

/// <summary>A drawable component the registry lists.</summary>
internal interface IRenderItem : IListed<RenderRegistry>;

public sealed partial class RenderRegistry
{
    readonly List<MeshRenderer> _meshes = new();
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<BlobShadow> _shadows = new();
    readonly List<ParticleSystem> _particles = new(64);

    /// <summary>Bumped whenever a list changes (for caches built from them).</summary>
    public int Version { get; private set; }

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<BlobShadow> Shadows => _shadows;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public int MeshCount => _meshes.Count;
    public MeshRenderer GetMesh(int i) => _meshes[i];
    public int CameraCount => _cameras.Count;
    public Camera GetCamera(int i) => _cameras[i];
    public int ShadowCount => _shadows.Count;
    public BlobShadow GetShadow(int i) => _shadows[i];
    public int ParticleSystemCount => _particles.Count;
    public ParticleSystem GetParticleSystem(int i) => _particles[i];

    /// <summary>The first active, enabled light, or null.</summary>
    public Light? ActiveLight
    {
        get
        {
            for (int i = 0; i < _lights.Count; i++)
                if (_lights[i].IsActiveAndEnabled) return _lights[i];
            return null;
        }
    }

    /// <summary>Active, enabled cameras sorted by depth (equal depths keep the order they woke in) into
    /// <paramref name="into"/>, which is cleared first.</summary>
    public void GetActiveCameras(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            int j = into.Count;
            into.Add(c);
            while (j > 0 && into[j - 1].Depth > c.Depth)
            {
                into[j] = into[j - 1];
                j--;
            }
            into[j] = c;
        }
    }

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: Add(_meshes, m); break;
            case Camera cam: Add(_cameras, cam); break;
            case Light l: Add(_lights, l); break;
            case BlobShadow s: Add(_shadows, s); break;
            case ParticleSystem p: Add(_particles, p); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: SwapRemove(_meshes, m); break;
            // Cameras and lights keep their order: it decides ties.
            case Camera cam: OrderedRemove(_cameras, cam); break;
            case Light l: OrderedRemove(_lights, l); break;
            case BlobShadow s: SwapRemove(_shadows, s); break;
            case ParticleSystem p: SwapRemove(_particles, p); break;
        }
    }

    void Add<T>(List<T> list, T item) where T : class, IRenderItem
    {
        if (SwapList<RenderRegistry>.Add(list, item)) Version++;
    }

    void SwapRemove<T>(List<T> list, T item) where T : class, IRenderItem
    {
        if (SwapList<RenderRegistry>.Remove(list, item)) Version++;
    }

    void OrderedRemove<T>(List<T> list, T item) where T : class, IRenderItem
    {
        if (SwapList<RenderRegistry>.RemoveOrdered(list, item)) Version++;
    }
}
