// Collider: base of the box, sphere and capsule colliders (the physics module fills this in).
namespace Kelm.Engine;

public abstract class Collider : Component
{
    [SerializeField] bool _enabled = true;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }


    protected virtual void OnEnabledChanged() { }
}
