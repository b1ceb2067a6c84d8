// The ragdoll body of a fighter. Standing, its bones follow the animator (kinematic, no gravity, trigger
// colliders that only sense blows). A blow switches it to physics and becomes one impulse on the struck bone;
// once the hip has come to rest the fighter's root is moved to where the body lies and the owner gets up.
// The body also carries the fists, the held weapon, the hurting colliders of a swing and the fighter's dress.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class IkRagdoll : Behaviour
{
    public List<Rigidbody> rigidbodies = new();
    public List<Collider> Colliders = new();
    public List<SceneObject> Hands = new();
    public Dictionary<string, SceneObject> keyValueHands = new(StringComparer.Ordinal);
    public AIBase? AIBase;
    /// <summary>The player's fighter when this is the player's body, else none.</summary>
    public PlayerScript? PlayerController;
    /// <summary>"Body down": the settle watch runs (set at a knock-down, cleared when it gets up or goes out).</summary>
    public bool Bo_Die;
    public Transform? CameraFollowTrm;
    public Transform? HatBase;
    public Transform? DecorateBase;
    public WeaponScript? _weaponScript;
    public bool Downed;
    /// <summary>Game time of the last getting-up (a knock-down zone spares a fighter standing up inside it).</summary>
    /// <summary>The world's physics step at the last get-up (a whole count: a replay's grace ends at the same step).</summary>
    [NonSerialized] public long GotUpAtStep = long.MinValue / 2;
    /// <summary>"Body flying": never set by anything; read as false.</summary>
    public bool Bo_fly;
    /// <summary>"Body out": the fighter has left the arena and is eliminated.</summary>
    public bool Bo_Out;
    public int MinCount;


    public const string FistTemplate = "Prefabs/Weapon/Null";
    public const string HitEffectTemplate = "Prefabs/Particle/BoxingFX";
    public const string PlayerMaterialPath = "Prefabs/Shader/Player";

    // ---- set-up ----------------------------------------------------------------------------------

    public void Init(AIBase? aIBase, PlayerScript? player)
    {
        rigidbodies = new List<Rigidbody>();
        Hands = new List<SceneObject>();
        keyValueHands = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        AIBase = aIBase;
        PlayerController = player;
        GetRigidbodys(Transform);
        OwnColliders();

        var boxing = World.Content.Load<SceneObject>(HitEffectTemplate);
        for (int i = 0; i < Hands.Count; i++)
        {
            var fist = Hands[i].GetComponent<WeaponScript>();
            if (fist is null) continue;
            if (PlayerController is not null) fist.Init(PlayerController, boxing);
            else fist.Init(AIBase, boxing);
        }

        SetRigidbodieIsKinematic(true);
        SetRigidbodieGravity(false);
        SetTrigger(true);
        CameraFollowTrm = rigidbodies.Count > 0 ? rigidbodies[0].Transform : Transform;
        Dress();
    }

    /// <summary>One owner for the fighter's own colliders (root, attack zone, bones, feet, fists): its parts make no
    /// trigger pairs with each other, which nothing of a fighter listens to (a bone takes blows from other fighters'
    /// fists and from weapons, a zone from other fighters). The solid contacts of a downed body are kept; a weapon
    /// picked up later has no owner and still meets its holder's bones.</summary>
    void OwnColliders()
    {
        int owner = World.Physics.NewOwner();
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].Owner = owner;
        for (int i = 0; i < Hands.Count; i++)
            if (Hands[i].GetComponent<Collider>() is { } fist) fist.Owner = owner;
        var root = AIBase?.SceneObject ?? PlayerController?.SceneObject;
        if (root?.GetComponent<Collider>() is { } capsule) capsule.Owner = owner;
        if (AIBase?.attackColl?.GetComponent<Collider>() is { } zone) zone.Owner = owner;
    }

    /// <summary>Whether a bone is small and fast enough to need continuous collision: the head, the forearms and
    /// hands, the shins and feet.</summary>
    public static bool NeedsSweep(string bone) =>
        bone.Contains("Head", StringComparison.Ordinal) || bone.Contains("ForeArm", StringComparison.Ordinal)
        || bone.Contains("Hand", StringComparison.Ordinal) || bone.Contains("Foot", StringComparison.Ordinal)
        || (bone.Contains("Leg", StringComparison.Ordinal) && !bone.Contains("UpLeg", StringComparison.Ordinal));

    void GetRigidbodys(Transform trm)
    {
        for (int i = 0; i < trm.ChildCount; i++)
        {
            var child = trm.GetChild(i);
            var obj = child.SceneObject;
            if (obj.GetComponent<Rigidbody>() is { } rb)
            {
                rigidbodies.Add(rb);
                rb.UseGravity = false;
                rb.Drag = 0.5f;
                // Continuous collision on every bone lengthens the step while ragdolls are down: only the small,
                // fast bones need it; the trunk, the upper arms and the thighs are too thick to pass the floor in a step.
                rb.CollisionDetection = NeedsSweep(obj.Name) ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
                var rc = obj.GetComponent<RagdollCollider>() ?? obj.AddComponent<RagdollCollider>();
                rc.Init(this);
            }
            if (obj.GetComponent<Collider>() is { } col)
            {
                Colliders.Add(col);
                col.IsTrigger = true;
            }
            if (obj.Tag == "Weapon" && obj.Name is "Hand_R" or "Hand_L")
            {
                var template = World.Content.Load<SceneObject>(FistTemplate);
                if (template is not null)
                {
                    var fist = World.Instantiate(template, child);
                    fist.SetActive(true);
                    fist.Transform.LocalPosition = Vector3.Zero;
                    keyValueHands[obj.Name == "Hand_R" ? "R" : "L"] = fist;
                    fist.Name = "Null";
                    Hands.Add(fist);
                }
                continue;
            }
            if (obj.Name == "mixamorig:Head") HatBase = child;
            else if (obj.Name == "mixamorig:Spine1") DecorateBase = child;
            GetRigidbodys(child);
        }
    }

    void Dress()
    {
        var res = Single<KelmMainManager>.Instance.resourcesInfoData;
        var skin = Transform.Find("MC")?.SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (PlayerController is { InParty: true } person)
        {
            // A party person wears the colour and hat picked in the lobby.
            if (skin is not null) skin.Material.Color = PartyColours.Of(person.PartyColour);
            Wear(res.Hat, person.PartyHat, HatBase);
            return;
        }
        if (PlayerController is not null)
        {
            var material = World.Content.Load<Material>(PlayerMaterialPath);
            if (skin is not null && material is not null) skin.SharedMaterial = material;
            // What the match was set up with (a replay wears what its match wore, not today's choice).
            var setup = SingleMono<SceneManager>.Exists ? SingleMono<SceneManager>.Instance.Setup : null;
            Wear(res.Hat, setup?.Hat ?? GameState.Hat, HatBase);
            Wear(res.Decorate, setup?.Decorate ?? GameState.Decorate, DecorateBase);
            return;
        }
        var random = SingleMono<SceneManager>.Instance.MatchRandom;
        var colour = Color.HSVToRGB(random.Range(0f, 1f), 0.45f, 1f);
        if (skin is not null) skin.Material.Color = colour;
        if (random.Range(0, 100) < 80 && res.Hat.Count > 1) Wear(res.Hat, random.Range(1, res.Hat.Count), HatBase);
        if (random.Range(0, 100) < 80 && res.Decorate.Count > 1) Wear(res.Decorate, random.Range(1, res.Decorate.Count), DecorateBase);
    }

    void Wear(List<SceneObject> items, int index, Transform? at)
    {
        if (at is null || index < 0 || index >= items.Count || items[index] is null) return;
        var worn = World.Instantiate(items[index], at);
        worn.SetActive(true);
    }

    // ---- switches --------------------------------------------------------------------------------

    public void SetRigidbodieIsKinematic(bool A)
    {
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].IsKinematic = A;
    }

    public void SetRigidbodieGravity(bool A)
    {
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].UseGravity = A;
    }

    public void SetTrigger(bool A)
    {
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].IsTrigger = A;
    }

    public void SetCollEnabled(bool A)
    {
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].Enabled = A;
    }

    /// <summary>Switches the hurting colliders of a swing: a held weapon's strike collider, and the fist
    /// <paramref name="name"/> ("R" or "L"), or both fists when no known fist is named.</summary>
    public void SetHands(bool a, string? name)
    {
        if (_weaponScript is not null && _weaponScript.Item is not null) _weaponScript.Item.Enabled = a;
        if (a) FightFeel.Swung(this);
        if (name is not null && keyValueHands.TryGetValue(name, out var fist))
        {
            SetFist(fist, a);
            return;
        }
        for (int i = 0; i < Hands.Count; i++) SetFist(Hands[i], a);
    }

    static void SetFist(SceneObject fist, bool a)
    {
        if (fist.GetComponent<Collider>() is { } c) c.Enabled = a;
    }

    /// <summary>Puts <paramref name="weaponScript"/> into the right fist, or drops the held weapon when given none.</summary>
    public void SetATT(WeaponScript? weaponScript)
    {
        if (weaponScript is null)
        {
            if (_weaponScript is null) return;
            var held = _weaponScript;
            _weaponScript = null;
            if (held.IsGone) return;
            var container = SingleMono<SceneManager>.Instance.ItemParent;
            held.Transform.SetParent(container is { IsGone: false } ? container.Transform : null, true);
            held.Close();
            return;
        }
        if (_weaponScript is not null) return;
        if (!keyValueHands.TryGetValue("R", out var right)) return;
        weaponScript.Transform.SetParent(right.Transform, false);
        weaponScript.Transform.LocalPosition = Vector3.Zero;
        weaponScript.Transform.LocalRotation = Quaternion.Identity;
        _weaponScript = weaponScript;
        var boxing = World.Content.Load<SceneObject>(HitEffectTemplate);
        if (PlayerController is not null) weaponScript.Init(PlayerController, boxing);
        else weaponScript.Init(AIBase, boxing);
    }

    // ---- knock-down ------------------------------------------------------------------------------

    /// <summary>Knocks the body down with a blow of <paramref name="force"/> on <paramref name="body"/>;
    /// a body already down ignores it.</summary>
    public void Wounded(Rigidbody? body, Vector3 force)
    {
        if (Downed) return;
        Downed = true;
        Bo_Die = true;
        if (PlayerController is not null) PlayerController.Wounded();
        else AIBase?.Wounded();
        SetHands(false, null);
        SetRigidbodieIsKinematic(false);
        SetRigidbodieGravity(true);
        SetTrigger(false);
        // The body falls from rest: the motion its bones had while the animator drove them (a swing, or a pose
        // snapping as the animator lets go) is not part of the blow, and carried over it flung bodies across the arena.
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            rigidbodies[i].Velocity = Vector3.Zero;
            rigidbodies[i].AngularVelocity = Vector3.Zero;
        }
        if (body is not null) BobyAddForce(body, force);
        FightFeel.Struck(this, body);
        if (SingleMono<SceneManager>.Exists) SingleMono<SceneManager>.Instance.ReportKnockDown(this);
    }

    /// <summary>A blow never pushes down: a downward component is turned upward.</summary>
    public void BobyAddForce(Rigidbody body, Vector3 force)
    {
        if (force.Y < 0) force.Y = -force.Y;
        body.AddForce(force, ForceMode.Impulse);
    }

    /// <summary>The settle watch: counts slow frames of the hip and gets up at a check that finds it at rest. Frames in
    /// which the fight stands still (a pause, a stopped or slowed replay) do not count.</summary>
    protected override void Update()
    {
        if (!Bo_Die || !Downed || rigidbodies.Count == 0 || World.Time.DeltaTime <= 0) return;
        float s = rigidbodies[0].Velocity.LengthSquared();
        if (s >= FighterTuning.MovingSpeedSq) return;
        MinCount++;
        if (MinCount != FighterTuning.SettleFrames) return;
        MinCount = 0;
        if (s <= FighterTuning.RestingSpeedSq)
        {
            Bo_Die = false;
            GetUp();
        }
    }

    /// <summary>Stands the fighter up where the body lies.</summary>
    public void GetUp()
    {
        Downed = false;
        GotUpAtStep = World.PhysicsStepCount;
        SetRigidbodieIsKinematic(true);
        SetRigidbodieGravity(false);
        SetTrigger(true);
        SetHands(false, null);
        if (PlayerController is not null)
        {
            MoveRootToBody(PlayerController.Transform);
            PlayerController.GetUp();
        }
        else if (AIBase is not null)
        {
            AIBase.GetUp();
            MoveRootToBody(AIBase.Transform);
        }
        if (rigidbodies.Count > 0) rigidbodies[0].GetComponent<RagdollCollider>()?.ReturnParent();
    }

    void MoveRootToBody(Transform root)
    {
        if (rigidbodies.Count == 0) return;
        var hip = rigidbodies[0].Transform;
        hip.SetParent(root.Parent, true);
        var offset = hip.SceneObject.GetComponent<RagdollCollider>()?.Vector3 ?? Vector3.Zero;
        root.Position = hip.Position + offset;
        // The hip lies a little above the ground, or high up across another fighter or a pile of bodies: stand the
        // root on the floor under it (the ray passes through fighters and bones), or the fighter would get up at
        // hip height, on someone's head. Over the edge there is no floor, and the root stays at the hip.
        if (World.Physics.Raycast(hip.Position + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var ground, GroundRay, GroundMask))
            root.Position = new Vector3(root.Position.X, ground.Point.Y, root.Position.Z);
        StandClear(root);
        // The fighter stands upright: only the horizontal part of the body's facing turns it.
        var facing = GetIKAngle();
        facing.Y = 0;
        if (facing.LengthSquared() > 1e-6f) root.Rotation = MathUtil.LookRotation(Vector3.Normalize(facing), root.Up);
    }

    /// <summary>Root to root, how close a fighter getting up may stand to one already standing: the two root
    /// capsules side by side. Nearer, the capsules would overlap when the root's collider comes back on, and the
    /// physics would lift one onto the other's head, where the two swing past each other for ever.</summary>
    public const float StandingGap = 0.7f;

    /// <summary>Moves a fighter's root that is getting up out of the way of every fighter standing where it would
    /// stand (their root colliders on), along the floor; where that would leave the floor it stays.</summary>
    public void StandClear(Transform root)
    {
        if (!SingleMono<SceneManager>.Exists) return;
        var people = SingleMono<SceneManager>.Instance.People;
        var at = root.Position;
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int i = 0; i < people.Count; i++)
            {
                var other = people[i];
                if (other.IsGone || other.Transform == root || other.GetComponent<Collider>() is not { Enabled: true }) continue;
                var d = at - other.Transform.Position;
                d.Y = 0;
                float distance = d.Length();
                if (distance >= StandingGap) continue;
                var away = distance > 1e-4f ? d / distance : Flat(-root.Forward);
                at = other.Transform.Position + away * StandingGap;
                moved = true;
            }
            if (!moved) break;
        }
        if (at.X == root.Position.X && at.Z == root.Position.Z) return;
        if (World.Physics.Raycast(new Vector3(at.X, root.Position.Y + 1f, at.Z), -Vector3.UnitY, out var ground, GroundRay, GroundMask))
            root.Position = new Vector3(at.X, ground.Point.Y, at.Z);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitX;
    }

    /// <summary>How far below the hip the floor is looked for: farther than any pile of bodies is high.</summary>
    public const float GroundRay = 25f;

    /// <summary>What a fighter stands on: everything but fighters, bones, attack zones and weapons.</summary>
    static readonly int GroundMask = PhysicsScene.AllLayers & ~((1 << FighterLayers.Fighter) | (1 << FighterLayers.Ragdoll)
        | (1 << FighterLayers.AttackZone) | (1 << FighterLayers.Weapon));

    /// <summary>The facing for the fighter after getting up.</summary>
    public Vector3 GetIKAngle()
    {
        var hip = CameraFollowTrm ?? Transform;
        float upright = AngleDegrees(hip.Up, Vector3.UnitY);
        if (upright <= 45f) return Transform.Parent?.Forward ?? Transform.Forward;
        return GetPosture() <= 90f ? -hip.Up : hip.Up;
    }

    /// <summary>Degrees between the hip bone's forward axis and world up (0..180).</summary>
    public float GetPosture()
    {
        var hip = CameraFollowTrm ?? Transform;
        return AngleDegrees(hip.Forward, Vector3.UnitY);
    }

    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>Marks the fighter eliminated: the watch stops for good and the bones sense nothing more.</summary>
    public void Die()
    {
        Bo_Die = false;
        Bo_Out = true;
        SetCollEnabled(false);
    }

    // Receivers for animation events; the body does nothing with them.
    public void GettingUp() { }
    public void GettingDown() { }
    public void PlayAttack() { }
    public void EndAttack() { }
}
