// What makes a fight felt: the sounds of swings, falls, victory, defeat and coins; a small shake of the picture
// on a knock-down; a flash where a blow lands; dust where a body hits the floor; the ring and arrow that mark the
// player's fighter. All of it is display and sound only: nothing here moves a body, changes the camera rig or
// the match, and every random draw comes from this class's own generator, never the world's shared one, so a
// seed plays the same match with or without it.
//
// It hears the match through the director's events and two calls from the ragdoll body (a swing's hurting
// colliders switched on, a blow that knocks the body down).
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class FightFeel : SingleMono<FightFeel>
{
    public const string FlashTemplate = "Prefabs/Particle/ImpactFlash";
    public const string DustTemplate = "Prefabs/Particle/LandDust";

    /// <summary>Shake of the picture, in metres, when the player's fighter and when another fighter is knocked down.</summary>
    public const float PlayerShake = 0.16f, OtherShake = 0.07f;
    /// <summary>How fast a shake dies away (per second).</summary>
    public const float ShakeDecay = 9f;
    /// <summary>Music level under the victory and defeat stings, and seconds it takes to come back afterwards.</summary>
    public const float DuckLevel = 0.18f, DuckRelease = 0.8f;
    /// <summary>Downward hip speed (m/s) that counts as a landing when it stops.</summary>
    public const float LandingSpeed = 2.5f;

    const int FlashCopies = 6, DustCopies = 6, MaxWatched = 40;

    /// <summary>The generator of every draw made here (shake directions, the new sounds' volume and pitch).</summary>
    public GameRandom Random { get; } = new(0x4B464C);

    public FightHud? Hud { get; private set; }

    ParticleSystem?[] _flashes = Array.Empty<ParticleSystem?>();
    ParticleSystem?[] _dusts = Array.Empty<ParticleSystem?>();
    int _nextFlash, _nextDust;

    readonly IkRagdoll?[] _watched = new IkRagdoll?[MaxWatched];
    readonly float[] _lastFall = new float[MaxWatched];
    int _watchedCount;

    float _shake;
    Camera? _shaken;

    /// <summary>Game seconds since the match started: the marker turns and bobs on it, so a replay of the match
    /// shows it in the same place at the same moment wherever the game's own clock stood when each began.</summary>
    float _matchClock;

    float _duckFor, _duckLevel = 1f;
    float _musicVolume = -1f;

    SceneObject? _marker;
    Transform? _ring, _arrow;

    bool _subscribed;

    static readonly int GroundMask = PhysicsScene.AllLayers & ~((1 << FighterLayers.Fighter) | (1 << FighterLayers.Ragdoll)
        | (1 << FighterLayers.AttackZone) | (1 << FighterLayers.Weapon));

    // ---- set-up ----------------------------------------------------------------------------------

    /// <summary>Once, after the match director: pools of effects, the player's marker, the fight's overlay.</summary>
    public void Init()
    {
        _flashes = Pool(FlashTemplate, FlashCopies);
        _dusts = Pool(DustTemplate, DustCopies);
        _marker = MakeMarker();
        Hud = FightHud.Make(World, this);
        if (!SingleMono<SceneManager>.Exists || _subscribed) return;
        _subscribed = true;
        var director = SingleMono<SceneManager>.Instance;
        director.MatchStarted += OnMatchStarted;
        director.FighterKnockedDown += OnKnockedDown;
        director.FighterEliminated += OnEliminated;
        director.MatchWon += OnWon;
        director.PlayerFell += OnPlayerFell;
    }

    ParticleSystem?[] Pool(string path, int count)
    {
        var template = World.Content.Load<SceneObject>(path);
        var pool = new ParticleSystem?[count];
        if (template is null)
        {
            World.Log.Error($"FightFeel: no effect \"{path}\"");
            return pool;
        }
        for (int i = 0; i < count; i++)
        {
            var copy = World.Instantiate(template, Transform);
            copy.SetActive(true);
            var ps = copy.GetComponentInChildren<ParticleSystem>(true);
            if (ps is not null)
            {
                ps.PlayOnAwake = false;
                ps.DestroyOnFinish = false;
                ps.Stop();
                ps.Clear();
            }
            pool[i] = ps;
        }
        return pool;
    }

    /// <summary>A dashed ring on the floor and an arrow over the head, in the marker's bright gold.</summary>
    SceneObject MakeMarker()
    {
        var root = new SceneObject(World, "PlayerMarker");
        root.Transform.SetParent(Transform, false);
        var gold = new Material(new Color(1f, 0.82f, 0.2f)) { Unlit = true };
        var ring = new SceneObject(World, "Ring");
        ring.Transform.SetParent(root.Transform, false);
        const int Dashes = 10;
        for (int i = 0; i < Dashes; i++)
        {
            float a = i * MathF.Tau / Dashes;
            var dash = new SceneObject(World, "Dash");
            dash.Transform.SetParent(ring.Transform, false);
            dash.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.62f, 0f, MathF.Cos(a) * 0.62f);
            dash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            dash.Transform.LocalScale = new Vector3(0.26f, 0.02f, 0.08f);
            var r = dash.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Cube;
            r.Material = gold;
        }
        var arrow = new SceneObject(World, "Arrow");
        arrow.Transform.SetParent(root.Transform, false);
        arrow.Transform.LocalScale = new Vector3(0.32f, 0.34f, 0.32f);
        var ar = arrow.AddComponent<MeshRenderer>();
        ar.Mesh = PrimitiveMesh.Cone;
        ar.Material = gold;
        _ring = ring.Transform;
        _arrow = arrow.Transform;
        root.SetActive(false);
        return root;
    }

    // ---- what the fight reports ------------------------------------------------------------------

    /// <summary>A swing's hurting colliders were switched on.</summary>
    public static void Swung(IkRagdoll body)
    {
        if (Exists && Instance.IsFighting) Instance.PlaySound("Swing");
    }

    /// <summary>A blow knocked <paramref name="body"/> down on its bone <paramref name="bone"/>.</summary>
    public static void Struck(IkRagdoll body, Rigidbody? bone)
    {
        if (!Exists) return;
        var feel = Instance;
        var at = bone is not null && !bone.IsGone ? bone.Transform.Position : body.Transform.Position;
        feel.Emit(feel._flashes, ref feel._nextFlash, at);
        feel.Watch(body);
    }

    bool IsFighting => SingleMono<SceneManager>.Exists && SingleMono<SceneManager>.Instance.Play;

    void OnMatchStarted()
    {
        // Each match starts its effects afresh (pools from the first copy, nothing left playing), so a replay in
        // a fresh process shows the same flashes and dust as the match did after others in its own.
        _nextFlash = _nextDust = 0;
        Settle(_flashes);
        Settle(_dusts);
        _watchedCount = 0;
        _shake = 0;
        _matchClock = 0;
        Hud?.MatchStarted();
    }

    static void Settle(ParticleSystem?[] pool)
    {
        foreach (var ps in pool)
        {
            if (ps is null || ps.IsGone) continue;
            ps.Stop();
            ps.Clear();
        }
    }

    void OnKnockedDown(IkRagdoll body)
    {
        PlaySound("Fall");
        bool player = body.PlayerController is not null;
        _shake = MathF.Max(_shake, player ? PlayerShake : OtherShake);
    }

    void OnEliminated(SceneObject root) => Hud?.Eliminated(root);

    void OnWon()
    {
        PlaySound("Win");
        Duck("Win");
        Hud?.Won();
    }

    void OnPlayerFell()
    {
        PlaySound("Lose");
        Duck("Lose");
    }

    /// <summary>Coins were paid to the player.</summary>
    public static void CoinsPaid()
    {
        if (Exists) Instance.PlaySound("Coin");
    }

    void PlaySound(string name)
    {
        if (SingleMono<AudioManager>.Exists) SingleMono<AudioManager>.Instance.Play(name, Random);
    }

    /// <summary>Lowers the music for the length of the sting <paramref name="sting"/>; it comes back by itself.</summary>
    void Duck(string sting)
    {
        if (!SingleMono<AudioManager>.Exists || !GameState.soundState) return;
        var audio = SingleMono<AudioManager>.Instance;
        var music = audio.Entry(AudioManager.MusicName);
        var clip = audio.Entry(sting)?.clip;
        if (music?.source is null) return;
        _musicVolume = music.volume;
        _duckFor = clip is not null ? clip.Length : 1.5f;
        _duckLevel = DuckLevel;
        music.source.volume = _musicVolume * _duckLevel;
    }

    // ---- every frame -----------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        UpdateDuck(World.Time.UnscaledDeltaTime);
        _matchClock += World.Time.DeltaTime;
        var player = PlayerScript.Instance;
        bool fighting = IsFighting && player is not null && !player.IsGone;
        UpdateShake(fighting ? player!.cameraScript?._MianCamer : null, World.Time.DeltaTime);
        // The marker says "you": a party round has several people, each with their number over the head instead.
        UpdateMarker(fighting && SingleMono<SceneManager>.Instance.Party is null ? player : null);
        WatchLandings();
        Hud?.Tick(fighting);
    }

    void UpdateDuck(float dt)
    {
        if (_duckLevel >= 1f) return;
        if (_duckFor > 0f) _duckFor -= dt;
        else _duckLevel = MathF.Min(1f, _duckLevel + dt * (1f - DuckLevel) / DuckRelease);
        var music = SingleMono<AudioManager>.Exists ? SingleMono<AudioManager>.Instance.Entry(AudioManager.MusicName) : null;
        if (music?.source is { } source && _musicVolume >= 0) source.volume = _musicVolume * _duckLevel;
    }

    void UpdateShake(Camera? camera, float dt)
    {
        if (_shaken is not null && _shaken != camera && !_shaken.IsGone) _shaken.DrawOffset = Vector3.Zero;
        _shaken = camera;
        if (camera is null) { _shake = 0; return; }
        if (dt <= 0f) return; // a frozen fight holds its picture
        _shake *= MathF.Exp(-ShakeDecay * dt);
        if (_shake < 0.002f)
        {
            _shake = 0;
            camera.DrawOffset = Vector3.Zero;
            return;
        }
        var jolt = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-0.5f, 0.5f));
        camera.DrawOffset = Vector3.Transform(jolt * _shake, camera.Transform.Rotation);
    }

    void UpdateMarker(PlayerScript? player)
    {
        if (_marker is null || _ring is null || _arrow is null) return;
        var body = player?.ikRagdoll;
        bool show = player is not null && player.isPlay && body is not null && !body.IsGone && !body.Bo_Out;
        if (_marker.ActiveSelf != show) _marker.SetActive(show);
        if (!show) return;
        var hip = body!.CameraFollowTrm ?? body.Transform;
        var p = hip.Position;
        float ground = player!.Transform.Position.Y;
        if (World.Physics.Raycast(p + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var hit, 4f, GroundMask)) ground = hit.Point.Y;
        float t = _matchClock;
        _ring.Position = new Vector3(p.X, ground + 0.03f, p.Z);
        _ring.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.8f);
        float top = MathF.Max(p.Y, ground + 0.9f) + 1.25f + 0.08f * MathF.Sin(t * 4f);
        _arrow.Position = new Vector3(p.X, top, p.Z);
        _arrow.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 2f);
    }

    // ---- effects ---------------------------------------------------------------------------------

    void Emit(ParticleSystem?[] pool, ref int next, Vector3 at)
    {
        if (pool.Length == 0) return;
        var ps = pool[next];
        next = (next + 1) % pool.Length;
        if (ps is null || ps.IsGone) return;
        ps.Transform.Position = at;
        ps.Play();
    }

    void Watch(IkRagdoll body)
    {
        for (int i = 0; i < _watchedCount; i++) if (_watched[i] == body) return;
        if (_watchedCount == MaxWatched) return;
        _watched[_watchedCount] = body;
        _lastFall[_watchedCount] = 0f;
        _watchedCount++;
    }

    /// <summary>Dust where a downed body's hip stops falling on a floor.</summary>
    void WatchLandings()
    {
        for (int i = _watchedCount - 1; i >= 0; i--)
        {
            var body = _watched[i];
            if (body is null || body.IsGone || !body.Downed || body.rigidbodies.Count == 0)
            {
                Unwatch(i);
                continue;
            }
            var hip = body.rigidbodies[0];
            float down = -hip.Velocity.Y;
            if (_lastFall[i] >= LandingSpeed && down < _lastFall[i] * 0.35f)
            {
                var p = hip.Transform.Position;
                if (World.Physics.Raycast(p + Vector3.UnitY * 0.1f, -Vector3.UnitY, out var hit, 1.2f, GroundMask))
                    Emit(_dusts, ref _nextDust, hit.Point + Vector3.UnitY * 0.05f);
            }
            _lastFall[i] = down;
        }
    }

    void Unwatch(int i)
    {
        _watchedCount--;
        _watched[i] = _watched[_watchedCount];
        _lastFall[i] = _lastFall[_watchedCount];
        _watched[_watchedCount] = null;
    }
}
