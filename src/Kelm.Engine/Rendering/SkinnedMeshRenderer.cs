// SkinnedMeshRenderer: the look of a jointed body made of primitive parts. The parts are mesh renderers on
// the bones (they move with them); this component, on the body's "MC" object, holds the one material every
// part wears, so colouring the body colours all of it. Face details and the like keep their own materials
// by not being listed in Parts.
namespace Kelm.Engine;

public class SkinnedMeshRenderer : Component
{
    [SerializeField] Material? _sharedMaterial;
    [NonSerialized] Material? _instance;

    /// <summary>The body parts that wear the body's material.</summary>
    public List<MeshRenderer> Parts = new();

    /// <summary>The material shared with other bodies (an asset); setting it dresses every part.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
            Apply(value);
        }
    }

    /// <summary>This body's own copy of its material, made on first use; change it to colour only this body.</summary>
    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _sharedMaterial?.Clone() ?? new Material();
                _sharedMaterial = _instance;
                Apply(_instance);
            }
            return _instance;
        }
        set => SharedMaterial = value;
    }

    protected internal override void Awake()
    {
        if (_sharedMaterial is not null) Apply(_sharedMaterial);
    }

    void Apply(Material? m)
    {
        for (int i = 0; i < Parts.Count; i++)
            if (Parts[i] is not null) Parts[i].Material = m;
    }
}
