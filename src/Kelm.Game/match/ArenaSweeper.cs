// A hazard that sweeps back and forth across an arena (a rolling log, a swinging beam): it moves its object
// along an axis around where it was placed, and rolls its child "Mesh" as it goes.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class ArenaSweeper : Behaviour
{
    /// <summary>Direction of travel (local to the arena).</summary>
    public Vector3 Axis = Vector3.UnitX;
    /// <summary>How far it goes to either side, in units.</summary>
    public float Distance = 5f;
    /// <summary>Seconds for a full trip there and back.</summary>
    public float Period = 6f;
    /// <summary>Radius of the rolling shape; 0 slides without rolling.</summary>
    public float Radius;

    Vector3 _home;
    float _phase;
    Transform? _mesh;
    Quaternion _meshRest;
    Rigidbody? _body;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        _mesh = Transform.Find("Mesh");
        _meshRest = _mesh?.LocalRotation ?? Quaternion.Identity;
        _body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0 || Period <= 0) return;
        _phase = (_phase + dt / Period) % 1f;
        float s = MathF.Sin(_phase * MathF.Tau);
        var axis = Axis.LengthSquared() > 0 ? Vector3.Normalize(Axis) : Vector3.UnitX;
        var local = _home + axis * (Distance * s);
        var world = Transform.Parent is { } p ? p.TransformPoint(local) : local;
        if (_body is not null) _body.MovePosition(world);
        else Transform.LocalPosition = local;
        if (_mesh is not null && Radius > 0)
        {
            // Rolling without slipping: the turn is the distance travelled over the radius.
            var rollAxis = Vector3.Cross(Vector3.UnitY, axis);
            float angle = -Distance * s / Radius;
            _mesh.LocalRotation = Quaternion.CreateFromAxisAngle(rollAxis, angle) * _meshRest;
        }
    }
}
