// ParticleSystem: a pooled emitter of small billboard particles (hit sparks, puffs).
//
// Particles live in world space: once emitted they no longer follow the emitter. Each has a lifetime,
// a start velocity inside a cone around the emitter's up axis (or a sphere), gravity and drag, and a size and
// colour that run from their start to their end values over its life. Emission is bursts at times after
// Play plus an optional steady rate while the system plays. The pool is made once with MaxParticles slots;
// simulation and drawing allocate nothing.
//
// The renderer reads particles through ParticleCount and GetParticle.
using System.Numerics;

namespace Kelm.Engine;

[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds after Play.</summary>
    public float Time;
    public int Count = 10;
}

public partial class ParticleSystem : Behaviour, IListed<World>
{
    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    /// <summary>Seconds the system emits for after Play (bursts past it are not emitted).</summary>
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnAwake = true;
    /// <summary>Destroy the object once the system has stopped and its last particle has died.</summary>
    public bool DestroyOnFinish;
    public int MaxParticles = 64;
    public List<ParticleBurst> Bursts = new();
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime;

    /// <summary>Lifetime range in seconds (x = min, y = max).</summary>
    public Vector2 StartLifetime = new(0.4f, 0.6f);
    /// <summary>Speed range in units per second.</summary>
    public Vector2 StartSpeed = new(2f, 4f);
    /// <summary>Diameter range in units.</summary>
    public Vector2 StartSize = new(0.1f, 0.15f);
    /// <summary>Size at the end of life, as a factor of the start size.</summary>
    public float EndSizeFactor = 0.2f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    /// <summary>Gravity as a multiple of 9.81 downward.</summary>
    public float GravityModifier;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    /// <summary>Half-angle of the emission cone around the emitter's up axis, degrees (180: every direction).</summary>
    public float ConeAngle = 180f;
    /// <summary>Particles start anywhere inside a sphere of this radius around the emitter.</summary>
    public float ShapeRadius;

    [NonSerialized] Particle[] _pool = Array.Empty<Particle>();
    [NonSerialized] int _count;
    [NonSerialized] bool _emitting;
    [NonSerialized] float _time;
    [NonSerialized] float _rateCarry;
    [NonSerialized] int _nextBurst;
    [NonSerialized] uint _rng;
    [NonSerialized] int _swapListIndex = -1;
    int IListed<World>.ListIndex { get => _swapListIndex; set => _swapListIndex = value; }
    static uint s_seed = 0x9E3779B9u;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public bool IsEmitting => _emitting;

    /// <summary>World position, diameter and colour (alpha included) of live particle <paramref name="index"/>.</summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        ref var p = ref _pool[index];
        float k = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        position = p.Position;
        size = p.Size * (1f + (EndSizeFactor - 1f) * k);
        color = Color.Lerp(StartColor, EndColor, k);
    }

    protected internal override void Awake()
    {
        EnsurePool();
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected internal override void OnEnable()
    {
        if (IsPlaying) World.AddParticleSystem(this);
    }

    protected internal override void OnDisable() => World.RemoveParticleSystem(this);

    void EnsurePool()
    {
        int cap = Math.Max(1, MaxParticles);
        if (_pool.Length != cap)
        {
            var pool = new Particle[cap];
            _count = Math.Min(_count, cap);
            Array.Copy(_pool, pool, _count);
            _pool = pool;
        }
        if (_rng == 0)
        {
            s_seed = s_seed * 1664525u + 1013904223u;
            _rng = s_seed | 1u;
        }
    }

    /// <summary>Starts emitting from the beginning (this system and those on child objects). A system
    /// already emitting goes on as it is.</summary>
    public void Play() => Play(withChildren: true);

    public void Play(bool withChildren)
    {
        if (!_emitting)
        {
            EnsurePool();
            _emitting = true;
            _time = 0;
            _rateCarry = 0;
            _nextBurst = 0;
            if (!IsGone && IsActiveAndEnabled) World.AddParticleSystem(this);
            EmitDueBursts();
        }
        if (withChildren && !IsGone) PlayChildren(Transform);
    }

    static void PlayChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var ps = c.SceneObject.GetComponent<ParticleSystem>();
            ps?.Play(withChildren: false);
            PlayChildren(c);
        }
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (IsGone) return;
        var origin = Transform.Position;
        var up = Transform.Up;
        for (int i = 0; i < count && _count < _pool.Length; i++) Spawn(origin, up);
        if (IsActiveAndEnabled) World.AddParticleSystem(this);
    }

    void EmitDueBursts()
    {
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
        {
            if (Bursts[_nextBurst].Time <= Duration) Emit(Bursts[_nextBurst].Count);
            _nextBurst++;
        }
    }

    float Rand()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    float Range(Vector2 r) => r.X + (r.Y - r.X) * Rand();

    void Spawn(Vector3 origin, Vector3 up)
    {
        // A direction inside the cone: uniform on the spherical cap of the half-angle.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float z = 1f - Rand() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Rand() * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var rot = FromUp(up);
        var dir = Vector3.Transform(local, rot);

        ref var p = ref _pool[_count++];
        p.Position = origin;
        if (ShapeRadius > 0)
        {
            var o = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1);
            p.Position += o * ShapeRadius;
        }
        p.Velocity = dir * Range(StartSpeed);
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, Range(StartLifetime));
        p.Size = Range(StartSize);
    }

    static Quaternion FromUp(Vector3 up)
    {
        float d = Vector3.Dot(Vector3.UnitY, up);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the world calls this once a frame).</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_emitting)
        {
            _time += dt;
            EmitDueBursts();
            if (RateOverTime > 0)
            {
                _rateCarry += RateOverTime * dt;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                if (n > 0) Emit(n);
            }
            if (_time >= Duration)
            {
                if (Loop) { _time = 0; _nextBurst = 0; }
                else _emitting = false;
            }
        }

        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!_emitting && _count == 0)
        {
            World.RemoveParticleSystem(this);
            if (DestroyOnFinish) World.Destroy(SceneObject);
        }
    }
}
