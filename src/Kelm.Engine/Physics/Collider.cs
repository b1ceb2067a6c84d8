// Collider: base of the box, sphere and capsule colliders.
//
// A collider belongs to the body of its own object, or else to the nearest ancestor's body (one compound
// body); with no body above it, it is static (and follows its transform when that moves). A trigger only
// reports overlaps (OnTriggerEnter/Stay/Exit on the behaviours of its object and of its body's object)
// and never pushes. Disabling it, or deactivating its object, ends its overlaps without an exit.
// Size and centre are in the object's local space: the transform's scale applies.
using System.Numerics;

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

    /// <summary>Surface friction (0..1+) and bounciness (0..1) of this collider's body.</summary>
    public float Friction = 0.6f;
    public float Bounciness;

    /// <summary>The one body of parts this collider belongs to (a fighter: its root, bones, fists and zones), 0 for
    /// none. Two colliders of one owner make no trigger pairs with each other (nothing of a body senses its own
    /// parts); their solid contacts are kept. Read by the next physics step.</summary>
    public int Owner;

    // ---- run-time state (owned by PhysicsScene) -------------------------------------------------

    internal PhysicsScene? Scene;
    internal bool Registered;
    /// <summary>Registration id (stable for the collider's life); PairId changes each time it goes live.</summary>
    internal int Id;
    internal Rigidbody? WantedHost;
    internal Vector4 AppliedParams;
    internal Vector3 AppliedLocalCenter;
    internal ColliderShape? Shape;
    /// <summary>The shape last taken out of the simulation, with its size: switched on again at the same size,
    /// the collider takes it back instead of making a new one (fists and strike colliders switch every swing).</summary>
    internal ColliderShape? SpareShape;
    internal Vector3 SpareDims;
    /// <summary>The spare before it, of another size: a collider that switches between two sizes (an attack zone
    /// grown while a weapon is held) keeps a shape for each.</summary>
    internal ColliderShape? OtherSpareShape;
    internal Vector3 OtherSpareDims;
    /// <summary>The spare let go with its body's kept body (<see cref="Rigidbody.ForgetKeptBody"/>): renumbered as a
    /// new shape at the next switch-on when the size is the same to the bit.</summary>
    internal ColliderShape? RetiredShape;
    internal Vector3 RetiredDims;
    internal Rigidbody? Host;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal int PairId;
    internal int PoseVersion = -1;
    internal int HostPoseVersion = -1;
    internal Vector3 AppliedDims;
    /// <summary>The collider's scale in the world when its shape was last placed (a collider on its body's own object
    /// moves with the body: only a new scale changes its shape).</summary>
    internal Vector3 AppliedLossyScale;
    internal Vector3 AppliedCenter;
    internal Quaternion AppliedRotation = Quaternion.Identity;

    /// <summary>The body this collider is part of, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Shape is not null ? Host : Scene is null ? null : PhysicsScene.FindHost(this);

    /// <summary>True while the collider takes part in the simulation (enabled, object active).</summary>
    public bool IsLive => _enabled && !IsGone && SceneObject.ActiveInHierarchy;

    protected virtual void OnEnabledChanged() { }

    protected internal override void Awake() => World.Physics.Register(this);
    protected internal override void OnDestroy() => Scene?.Unregister(this);

    /// <summary>Shape size in world units for a lossy scale: box full extents; sphere (radius, 0, 0);
    /// capsule (radius, cylinder length, 0).</summary>
    internal abstract Vector3 ScaledDimensions(Vector3 lossyScale);

    /// <summary>Rotation from the shape's own axes to the collider's local axes (capsules lie along Y).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The shape's own settings, to notice changes.</summary>
    internal abstract Vector4 Params { get; }

    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateBaseShape(Vector3 dims);
}
