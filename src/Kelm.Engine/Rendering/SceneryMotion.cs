// SceneryMotion: arena dressing that moves by itself on game time — a cloud drifting up and down, a distant
// island turning, lava breathing its glow. It only moves its own object (and tints its own renderer's
// material), so it is for scenery without colliders; a frozen game holds it still with the fight. Its clock is its
// own: game seconds since it started, so an arena made for a match moves the same way in every showing of that match
// (a replay), wherever the game's clock stood.
using System.Numerics;

namespace Kelm.Engine;

public sealed class SceneryMotion : Behaviour
{
    /// <summary>Height of the up-and-down bob (units) and its period (seconds; 0: no bob).</summary>
    public float BobHeight;
    public float BobPeriod;
    /// <summary>Turn about the object's up axis, degrees a second.</summary>
    public float SpinSpeed;
    /// <summary>Drift along the local X axis and back (units), over <see cref="BobPeriod"/>.</summary>
    public float SwayWidth;
    /// <summary>The renderer's emission runs between these two colours over <see cref="PulsePeriod"/> seconds (0: no pulse).</summary>
    public Color PulseFrom = Color.Black;
    public Color PulseTo = Color.Black;
    public float PulsePeriod;
    /// <summary>Where in its cycle the motion starts, 0..1, so neighbours do not move in step.</summary>
    public float Phase;

    Vector3 _home;
    Quaternion _homeRotation;
    Material? _material;
    bool _placed;
    float _clock;

    protected internal override void Start()
    {
        _home = Transform.LocalPosition;
        _homeRotation = Transform.LocalRotation;
        _placed = true;
        if (PulsePeriod > 0 && GetComponent<MeshRenderer>() is { } r) _material = r.OwnMaterial;
    }

    protected internal override void Update()
    {
        if (!_placed) return;
        _clock += World.Time.DeltaTime;
        float t = _clock;
        if (BobPeriod > 0 && (BobHeight != 0 || SwayWidth != 0))
        {
            float a = (t / BobPeriod + Phase) * MathF.Tau;
            Transform.LocalPosition = _home + new Vector3(SwayWidth * MathF.Sin(a * 0.5f), BobHeight * MathF.Sin(a), 0);
        }
        if (SpinSpeed != 0)
            Transform.LocalRotation = _homeRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (t * SpinSpeed + Phase * 360f) * MathUtil.Deg2Rad);
        if (_material is not null)
        {
            float k = 0.5f + 0.5f * MathF.Sin((t / PulsePeriod + Phase) * MathF.Tau);
            _material.Emission = Color.Lerp(PulseFrom, PulseTo, k);
        }
    }
}
