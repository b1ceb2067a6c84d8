// Blows are trigger contacts: a hurting collider (a fist, or a held weapon's strike collider) touching a bone
// knocks its body down with an impulse from where the attacker stands.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>One bone of a ragdoll body; its trigger handler turns contacts into blows.</summary>
public sealed class RagdollCollider : Behaviour
{
    public IkRagdoll? ikRagdoll;
    public Rigidbody? _rigidbody;
    public Collider? _collider;
    public Transform? Parent;
    /// <summary>The bone's horizontal offset from the model's origin at set-up ("Vector3" is its given name): where the root goes when the body gets up.</summary>
    public Vector3 Vector3;

    public void Init(IkRagdoll ik)
    {
        ikRagdoll = ik;
        var offset = Transform.Position - ik.Transform.Position;
        offset.Y = 0;
        Vector3 = offset;
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        Parent = Transform.Parent;
    }

    /// <summary>Re-attaches the bone to its parent at set-up, keeping its world pose.</summary>
    public void ReturnParent()
    {
        if (Parent is not null && !Parent.SceneObject.IsGone) Transform.SetParent(Parent, true);
    }

    protected override void OnTriggerEnter(Collider other) => OnBlow(other);

    /// <summary>The force of a blow on a bone at <paramref name="bonePosition"/> from an attacker whose root stands
    /// at <paramref name="attackerRoot"/>, with a striker of weight <paramref name="vovle"/>.</summary>
    public static Vector3 BlowForce(Vector3 bonePosition, Vector3 attackerRoot, int vovle)
    {
        float k = vovle != FighterTuning.FistWeight ? FighterTuning.WeaponLift : FighterTuning.FistLift;
        var d = bonePosition - attackerRoot;
        d.Y += k;
        return d * (vovle + FighterTuning.BlowBase);
    }

    /// <summary>The contact handler: whether a collider touching this bone is a blow, and what it does.</summary>
    public void OnBlow(Collider other)
    {
        var body = ikRagdoll;
        if (body is null) return;
        var obj = other.SceneObject;
        if (obj.Tag != "Weapon") return;
        if (body.Hands.Contains(obj)) return;
        var w = obj.GetComponent<WeaponScript>() ?? obj.GetComponentInParent<WeaponScript>();
        if (w is null || !w.Play) return;
        // Nor does the weapon in its own hand: a swing sweeps past the holder's own arm and chest.
        if (w == body._weaponScript) return;

        SceneObject attacker;
        bool sound;
        if (w.PlayerScript is not null)
        {
            attacker = w.PlayerScript.SceneObject;
            sound = true;
        }
        else if (w.AIBase is not null)
        {
            attacker = w.AIBase.SceneObject;
            if (body.PlayerController is not null)
            {
                if (SingleMono<SceneManager>.Instance.MatchRandom.Range(0, 10) < FighterTuning.PlayerDodgeInTen)
                {
                    w.PlayBoxingFX();
                    return;
                }
                sound = true;
            }
            else sound = false;
        }
        else return;

        var force = BlowForce(Transform.Position, attacker.Transform.Position, w.Vovle);
        body.Wounded(_rigidbody, force);
        if (sound) GameTools.PlaySound("BoxingAttack");
        w.PlayBoxingFX();
    }
}

/// <summary>The attack zone on a computer fighter's first child: anything inside starts a swing.</summary>
public sealed class AttackColl : Behaviour
{
    public AIBase? aIBase;
    public Collider? Collider;


    public void Init(AIBase aI)
    {
        aIBase = aI;
        Collider = GetComponent<Collider>();
        if (Collider is not null) Collider.Enabled = true;
        // The larger zone's shape is made now, with the match, not at the fighter's first pick-up in the fight.
        if (Collider is CapsuleCollider capsule)
        {
            float radius = capsule.Radius;
            capsule.Radius = FighterTuning.WeaponZoneRadius;
            World.Physics.PrepareShape(capsule);
            capsule.Radius = radius;
        }
    }

    /// <summary>The capsule's radius: <see cref="FighterTuning.FistZoneRadius"/> empty-handed, <see cref="FighterTuning.WeaponZoneRadius"/> with a weapon.</summary>
    public void SetRadius(float radius)
    {
        if ((Collider ?? GetComponent<Collider>()) is CapsuleCollider capsule) capsule.Radius = radius;
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);
    protected override void OnTriggerStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        if (aIBase is null) return;
        var obj = other.SceneObject;
        if (obj == aIBase.SceneObject) return;
        // What may reach the zone: other fighters, by their root or a bone. The fighter's own bones, the arena,
        // its volumes and lying weapons never start a swing.
        if (other.Transform.IsChildOf(aIBase.Transform)) return;
        if (obj.GetComponent<AIBase>() is null && obj.GetComponent<PlayerScript>() is null && obj.GetComponent<RagdollCollider>() is null) return;
        aIBase.OnAttack();
    }
}
