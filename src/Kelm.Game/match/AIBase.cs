// A computer fighter: chases the nearest standing opponent, swings whenever something is in its attack zone,
// falls as a ragdoll when hit and gets up once the body has settled.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The flag and its animator-mirroring property are both part of the fighter's contract.")]
public sealed class AIBase : Behaviour
{
    public Status _status = Status.Idle;
    public Collider? _collider;
    public Rigidbody? _rigidbody;
    public Animator? _Animator;
    public float Speed = FighterTuning.ComputerSpeed;
    public AttackColl? attackColl;
    public List<SceneObject> AttackObject = new();
    public SceneObject? AttackObj;
    public bool Play;
    public IkRagdoll? ikRagdoll;
    public bool weapons;
    public Grab _Grab;
    public bool isAttack;
    /// <summary>Which fist the next empty-handed swing uses: 1 right, 0 left ("right/left").</summary>
    public int R_L;

    /// <summary>The name drawn for this fighter at the start of its match.</summary>
    public string PlayerName = "";


    public bool Downed => ikRagdoll is not null && ikRagdoll.Downed;

    public bool Weapons
    {
        get => weapons;
        set
        {
            weapons = value;
            _Animator?.SetBool("Weapons", value);
        }
    }

    public bool IsAttack
    {
        get => isAttack;
        set
        {
            isAttack = value;
            if (value) _Animator?.SetTrigger("Attack");
        }
    }

    public void Init(SceneObject mc)
    {
        attackColl = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<AttackColl>() : null;
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        ikRagdoll = mc.GetComponent<IkRagdoll>();
        ikRagdoll?.Init(this, null);
        _Animator = ikRagdoll is not null ? ikRagdoll.GetComponentInChildren<Animator>(true) : mc.GetComponentInChildren<Animator>(true);
        Speed = FighterTuning.ComputerSpeed;
    }

    public void Show()
    {
        var people = SingleMono<SceneManager>.Instance.People;
        AttackObject = new List<SceneObject>(people.Count);
        for (int i = 0; i < people.Count; i++)
            if (people[i] != SceneObject) AttackObject.Add(people[i]);
        attackColl?.Init(this);
        Play = true;
        if (_collider is not null) _collider.Enabled = true;
        _Animator?.SetBool("Walk", true);
        _Animator?.SetFloat("ItemOrPerson", 1);
        _status = Status.Walk;
    }

    protected override void Update()
    {
        // A frame in which the fight stands still (a pause, the revive offer, a slowed replay) moves nothing on: the
        // state machine takes one turn per frame of fight, not per frame drawn.
        if (!SingleMono<SceneManager>.Instance.Play || !Play || World.Time.DeltaTime <= 0) return;
        switch (_status)
        {
            case Status.Idle:
                AttackObj = GetAttackObj();
                if (AttackObj is null)
                {
                    _status = Status.Idle;
                    _Animator?.SetBool("Walk", false);
                }
                else _status = Status.Walk;
                break;
            case Status.Walk:
                Pursue();
                break;
        }
    }

    void Pursue()
    {
        if (AttackObj is null || AttackObj.IsGone || RootColliderOff(AttackObj))
        {
            AttackObj = GetAttackObj();
            if (AttackObj is null)
            {
                _status = Status.Idle;
                _Animator?.SetBool("Walk", false);
                return;
            }
        }
        Face();
        _Animator?.SetBool("Walk", true);
        var step = Transform.Forward * Speed * World.Time.DeltaTime;
        FighterMotion.Walk(Transform, _rigidbody, step);
    }

    /// <summary>Whether a target can still be fought: there, standing, in play, its root collider on.</summary>
    static bool Standing(SceneObject? target) =>
        target is not null && !target.IsGone && !RootColliderOff(target) && BodyOf(target) is { Downed: false, Bo_Out: false };

    static bool RootColliderOff(SceneObject root) => root.GetComponent<Collider>() is { } c && !c.Enabled;

    void Face()
    {
        if (AttackObj is null || AttackObj.IsGone) return;
        var d = AttackObj.Transform.Position - Transform.Position;
        if (d == Vector3.Zero) return;
        d.Y = 0;
        if (d.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>The nearest standing candidate; on equal distances the earlier one in the list.</summary>
    public SceneObject? GetAttackObj()
    {
        if (AttackObject.Count == 0) return null;
        if (!GetAIsStatus()) return null;
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        var here = Transform.Position;
        for (int i = 0; i < AttackObject.Count; i++)
        {
            var c = AttackObject[i];
            if (c is null || c.IsGone) continue;
            var body = BodyOf(c);
            if (body is null || body.Bo_fly || body.Bo_Out || body.Downed) continue;
            if (RootColliderOff(c)) continue;
            float d = Vector3.Distance(c.Transform.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Whether any candidate is standing.</summary>
    bool GetAIsStatus()
    {
        for (int i = 0; i < AttackObject.Count; i++)
        {
            var c = AttackObject[i];
            if (c is null || c.IsGone) continue;
            if (c.GetComponent<AIBase>() is { } ai)
            {
                if (!ai.Downed) return true;
            }
            else if (c.GetComponent<PlayerScript>() is { } p && !p.isDowned) return true;
        }
        return false;
    }

    static IkRagdoll? BodyOf(SceneObject root) =>
        root.GetComponent<AIBase>() is { } ai ? ai.ikRagdoll : root.GetComponent<PlayerScript>()?.ikRagdoll;

    // ---- swings ----------------------------------------------------------------------------------

    public void OnAttack()
    {
        if (isAttack || _status == Status.Downed) return;
        _Animator?.SetBool("Walk", false);
        if (!weapons)
        {
            R_L = (R_L + 1) % 2;
            _Animator?.SetFloat("AttackCount", R_L);
        }
        Invoke(nameof(PlayAttackEvent), FighterTuning.ComputerSwingDelay);
        _status = Status.Attack;
        IsAttack = true;
        // Back-to-back swings never pass through the frame step that picks targets: a fighter that got up (which
        // clears its target) or whose target went down would otherwise swing at air wherever it faces, for ever.
        if (!Standing(AttackObj)) AttackObj = GetAttackObj();
        Face();
    }

    void PlayAttackEvent()
    {
        if (_status == Status.Downed || ikRagdoll is null) return;
        ikRagdoll.SetHands(true, weapons || R_L == 1 ? "R" : "L");
        Invoke(nameof(EndAttackEvent), FighterTuning.ComputerHitTime);
    }

    void EndAttackEvent()
    {
        isAttack = false;
        ikRagdoll?.SetHands(false, null);
        if (_status != Status.Downed && !Downed) _status = Status.Walk;
    }

    // ---- weapons ---------------------------------------------------------------------------------

    public void SetGrabEnum(Grab _grab)
    {
        _Grab = _grab;
        if (_grab == Grab.Weapon)
        {
            Weapons = true;
            attackColl?.SetRadius(FighterTuning.WeaponZoneRadius);
            _Animator?.SetFloat("ItemOrPerson", 0);
        }
        else if (_grab == Grab.Null)
        {
            Weapons = false;
            attackColl?.SetRadius(FighterTuning.FistZoneRadius);
            _Animator?.SetFloat("ItemOrPerson", 1);
        }
    }

    public void SetATT(WeaponScript? weaponScript)
    {
        if (weapons || isAttack || _status == Status.Downed || ikRagdoll is null) return;
        ikRagdoll.SetATT(weaponScript);
        SetGrabEnum(weaponScript is not null ? Grab.Weapon : Grab.Null);
    }

    // ---- knock-down and getting up ---------------------------------------------------------------

    public void Wounded()
    {
        CancelInvoke();
        if (_Animator is not null) _Animator.Enabled = false;
        if (_collider is not null) _collider.Enabled = false;
        _status = Status.Downed;
        Play = false;
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        SetGrabEnum(Grab.Null);
        ikRagdoll?.SetATT(null);
        isAttack = false;
    }

    public void GetUp()
    {
        _Animator?.SetBool("Walk", false);
        AttackObj = null;
        float p = ikRagdoll?.GetPosture() ?? 0f;
        _Animator?.Play(p <= 90f ? "GettingUpDown" : "GettingUpUP");
        Invoke(nameof(GettingUpEvent), FighterTuning.GetUpTime);
        if (_Animator is not null) _Animator.Enabled = true;
    }

    void GettingUpEvent()
    {
        if (ikRagdoll is not null) ikRagdoll.Downed = false;
        Weapons = false;
        Play = true;
        isAttack = false;
        _status = Status.Walk;
        // Someone may have walked onto the spot while the fighter got up, its root collider off.
        ikRagdoll?.StandClear(Transform);
        if (_rigidbody is not null) _rigidbody.IsKinematic = false;
        if (_collider is not null) _collider.Enabled = true;
        ikRagdoll?.SetHands(false, null);
    }
}
