// The player's fighter: one finger drags to walk and lifts to strike; the fighter turns by itself to the
// nearest opponent still standing. On the desktop the arrow keys or WASD stand for a finger held and dragged
// that way, and Space for the lift.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The flag and its animator-mirroring property are both part of the fighter's contract.")]
public sealed class PlayerScript : Behaviour
{
    public static PlayerScript? Instance => SceneInstance<PlayerScript>.Current;

    public SceneObject? mainTransform;
    public IkRagdoll? ikRagdoll;
    public Animator? _animator;
    public Collider? mainCollider;
    public SceneObject? PlayerCamera;
    public CameraScript? cameraScript;
    public bool isPlay;
    public Status CurrentStatus = Status.Null;
    public bool weapons;
    public Grab _Grab;
    public bool isAttack;
    /// <summary>Which fist the last bare-handed strike used: 1 right, 0 left ("right/left").</summary>
    public int R_L;
    public Vector3 OriginPoint;
    public Vector3 TargetPoint;
    /// <summary>"Moved": the current touch has walked the fighter; nothing reads it.</summary>
    public bool Bo_Move;
    public float Speed = FighterTuning.PlayerSpeed;
    /// <summary>"Main rigidbody": the root's rigid body, which walking moves.</summary>
    public Rigidbody? MianRigidbody;

    /// <summary>In a party round, the player slot that drives this fighter (its keys and pad only, no pointer);
    /// -1 for the one player's fighter, which the pointer and slot 0 drive.</summary>
    public int Slot = -1;
    /// <summary>In a party round: the person's number (1 to 4, the marker over the head), colour and hat.</summary>
    public int PartyNumber, PartyColour, PartyHat;

    public bool InParty => Slot >= 0;


    // The touch as this frame sees it (the real pointer, or the keys standing in for it).
    bool _touchDown, _touchHeld, _touchUp;
    Vector3 _touchPosition;
    bool _pointerIgnored;   // the current press landed on the UI
    bool _keyTouch;         // the keys hold a virtual finger

    /// <summary>Where the keys' virtual finger goes down (screen pixels) and how far a held key drags it.</summary>
    static readonly Vector3 KeyTouchOrigin = new(100f, 100f, 0f);
    /// <summary>
    /// OnMove normalises the drag, so this length has no effect on walking speed.
    /// </summary>
    const float KeyDragLength = 100f;

    /// <summary>
    /// Held by the ragdoll: false while there is none, and a set is then dropped. CurrentStatus is
    /// separate and is not changed here.
    /// </summary>
    public bool isDowned
    {
        get => ikRagdoll is not null && ikRagdoll.Downed;
        set { if (ikRagdoll is not null) ikRagdoll.Downed = value; }
    }

    public bool isFly => ikRagdoll is not null && ikRagdoll.Bo_fly;

    /// <summary>
    /// Setting through the property keeps the animator's flag in step with the field; writing the
    /// field alone would not.
    /// </summary>
    public bool Weapons
    {
        get => weapons;
        set
        {
            weapons = value;
            _animator?.SetBool("Weapons", value);
        }
    }

    public bool IsAttack
    {
        get => isAttack;
        set
        {
            // The trigger fires for true only, so clearing the isAttack field directly elsewhere
            // has the same effect as setting this to false.
            if (value) _animator?.SetTrigger("Attack");
            isAttack = value;
        }
    }

    // ---- life ------------------------------------------------------------------------------------

    public void Init()
    {
        SceneInstance<PlayerScript>.Publish(this);
        MianRigidbody = GetComponent<Rigidbody>();
        mainCollider = GetComponent<Collider>();
        PlayerCamera = Transform.Find("PlayerCamera")?.SceneObject;
        cameraScript = PlayerCamera?.GetComponent<CameraScript>();
        cameraScript?.Init();
    }

    /// <summary>Set-up of another person's fighter in a party round: no camera of its own (the round's one frames
    /// everyone) and not the player's <see cref="Instance"/>.</summary>
    public void InitPerson()
    {
        MianRigidbody = GetComponent<Rigidbody>();
        mainCollider = GetComponent<Collider>();
        if (Transform.Find("PlayerCamera") is { } rig)
        {
            rig.SceneObject.SetActive(false);
            World.Destroy(rig.SceneObject);
        }
        PlayerCamera = null;
        cameraScript = null;
    }

    public void Show()
    {
        if (mainTransform is not null && !mainTransform.IsGone) World.Destroy(mainTransform);
        var template = World.Content.Load<SceneObject>("Prefabs/AI/MC");
        if (template is null)
        {
            World.Log.Error("PlayerScript: no model template \"Prefabs/AI/MC\"");
            return;
        }
        mainTransform = World.Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
        mainTransform.SetActive(true);
        ikRagdoll = mainTransform.GetComponent<IkRagdoll>();
        ikRagdoll?.Init(null, this);
        _animator = mainTransform.GetComponentInChildren<Animator>(true);
        SingleMono<SceneManager>.Instance.GetPos(SceneObject);
        // The root's body is made anew for every match, after the arena's and the computer fighters', as in the
        // first match of a run: a replay of any match then finds its bodies in the order the match had them.
        MianRigidbody?.ForgetKeptBody();
        SceneObject.SetActive(true);
        if (mainCollider is not null) mainCollider.Enabled = true;
        if (MianRigidbody is not null)
        {
            MianRigidbody.IsKinematic = false;
            MianRigidbody.UseGravity = true;
            MianRigidbody.Velocity = Vector3.Zero;
        }
        CurrentStatus = Status.Walk;
        SetGrabEnum(Grab.Null);
        _animator?.Play("Idle");
        if (_animator is not null) _animator.Enabled = true;
        isAttack = false;
        Speed = FighterTuning.PlayerSpeed;
        if (ikRagdoll?.CameraFollowTrm is { } hip) cameraScript?.Show(hip);
        isPlay = true;
        // Every match (and every revive) starts from the same touch state, so a replay starts where its match did.
        _pointerIgnored = false;
        _keyTouch = false;
        OriginPoint = TargetPoint = Vector3.Zero;
        Bo_Move = false;
        R_L = 0;
    }

    public void Close()
    {
        if (mainTransform is not null && !mainTransform.IsGone) World.Destroy(mainTransform);
        mainTransform = null;
        // A strike or get-up still pending would otherwise run after the model is gone, or in the
        // next match.
        CancelInvoke();
        SceneObject.SetActive(false);
        CurrentStatus = Status.Null;
        if (PlayerCamera is not null) PlayerCamera.SetActive(false);
        if (cameraScript is not null) cameraScript._CameraStatus = Status.Idle;
        Transform.Rotation = Quaternion.Identity;
        isPlay = false;
    }

    public void Win()
    {
        SetGrabEnum(Grab.Null);
        if (CurrentStatus != Status.Downed) _animator?.Play("Win");
        CancelInvoke();
        // A party round has no victory flourish of one person's: the round's camera goes on framing.
        if (!InParty) cameraScript?.SetAttack();
        isPlay = false;
    }

    // ---- every frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        // As the computer fighters: a frame in which the fight stands still changes nothing.
        if (!isPlay || World.Time.DeltaTime <= 0) return;
        ReadTouch();
        if (_touchDown) OriginPoint = _touchPosition;
        if (_touchHeld) TargetPoint = _touchPosition;
        if (_touchUp) { OriginPoint = Vector3.Zero; TargetPoint = Vector3.Zero; }
        if (isPlay && !isAttack) StatusManager();
    }

    void StatusManager()
    {
        if (CurrentStatus != Status.Walk) return;
        LookObj();
        MouseOperation();
    }

    /// <summary>Turns toward the nearest standing opponent; ties go to the one earlier in the match's list.</summary>
    void LookObj()
    {
        var people = SingleMono<SceneManager>.Instance.People;
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        var here = Transform.Position;
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (p == SceneObject || p.IsGone) continue;
            var ai = p.GetComponent<AIBase>();
            if (ai is not null && ai.Downed) continue;
            if (ai is null && p.GetComponent<PlayerScript>() is { isDowned: true }) continue;
            float d = Vector3.Distance(p.Transform.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        if (best is null) return;
        var dir = best.Transform.Position - here;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-10f) return;
        var target = MathUtil.LookRotation(dir);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, MathUtil.Clamp01(2f * World.Time.DeltaTime));
    }

    public void MouseOperation()
    {
        // The lift comes first and returns, so a press and lift within one frame still strikes.
        if (_touchUp)
        {
            OnAttack();
            _animator?.SetBool("Walk", false);
            OriginPoint = Vector3.Zero;
            TargetPoint = Vector3.Zero;
            Bo_Move = false;
            return;
        }
        if (_touchDown) OriginPoint = _touchPosition;
        if (_touchHeld)
        {
            TargetPoint = _touchPosition;
            _animator?.SetBool("Walk", true);
            // A finger held still plays the walk animation without moving the fighter.
            if (TargetPoint != OriginPoint)
            {
                Bo_Move = true;
                OnMove(TargetPoint - OriginPoint);
            }
        }
    }

    /// <summary>Walks along the drag: screen right is world +x, screen up is world +z, whatever way the camera
    /// faces; only the drag's direction counts.</summary>
    void OnMove(Vector3 drag)
    {
        // A drag of (30, 40) becomes direction (0.6, 0, 0.8); at speed 3 and a 0.02 s frame the
        // step is (0.036, 0, 0.048). A zero drag must return before Normalize, which would yield
        // NaN.
        var dir = new Vector3(drag.X, 0, drag.Y);
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        var step = dir * Speed * World.Time.DeltaTime;
        FighterMotion.Walk(Transform, MianRigidbody, step);
    }

    // ---- the touch -------------------------------------------------------------------------------

    /// <summary>Reads the primary pointer, or, while it is idle, the walking keys and Space, into this frame's
    /// touch. A press that lands on the UI is left to the UI until it is lifted.</summary>
    void ReadTouch()
    {
        var input = World.Input.Play;
        _touchDown = _touchHeld = _touchUp = false;
        if (InParty)
        {
            var walk = input.SlotWalk(Slot);
            ReadKeys(walk == Vector2.Zero ? walk : Vector2.Normalize(walk), input.SlotStrikeDown(Slot));
            return;
        }
        var pointer = input.PointerPosition;
        if (input.PointerDown) _pointerIgnored = MatchInput.PointerOverUI(input);
        if ((input.PointerDown || input.PointerHeld || input.PointerUp) && !_pointerIgnored)
        {
            if (_keyTouch) EndKeyTouch();
            _touchDown = input.PointerDown;
            _touchHeld = input.PointerHeld;
            _touchUp = input.PointerUp;
            _touchPosition = new Vector3(pointer.X, pointer.Y, 0);
            return;
        }
        if (input.PointerUp) { _pointerIgnored = false; return; }
        if (input.PointerHeld) return;
        ReadKeys(MatchInput.KeyDirection(input), MatchInput.StrikeDown(input));
    }

    /// <summary>The walking keys (<paramref name="dir"/>, unit length or zero) as a finger held and dragged their way,
    /// the strike key as the lift.</summary>
    void ReadKeys(Vector2 dir, bool strike)
    {
        if (strike)
        {
            // Space is the lift: a strike, whether or not a walking key is held.
            _touchUp = true;
            _keyTouch = false;
            _touchPosition = KeyTouchOrigin;
            return;
        }
        if (dir != Vector2.Zero)
        {
            if (!_keyTouch)
            {
                _keyTouch = true;
                _touchDown = true;
                _touchPosition = KeyTouchOrigin;
            }
            else _touchPosition = KeyTouchOrigin + new Vector3(dir * KeyDragLength, 0);
            _touchHeld = true;
        }
        else if (_keyTouch) EndKeyTouch();
    }

    /// <summary>Letting go of the walking keys stops the walk without striking (Space strikes).</summary>
    void EndKeyTouch()
    {
        _keyTouch = false;
        _animator?.SetBool("Walk", false);
        // No _touchUp is raised here, so Update will not clear the points itself.
        OriginPoint = Vector3.Zero;
        TargetPoint = Vector3.Zero;
        Bo_Move = false;
    }

    // ---- strikes ---------------------------------------------------------------------------------

    void OnAttack()
    {
        if (_Grab == Grab.Null) SetAttackBranch();
        Invoke(nameof(PlayAttackEvent), FighterTuning.PlayerStrikeDelay);
        IsAttack = true;
    }

    void SetAttackBranch()
    {
        // Alternates 1, 0, 1. The animator gets the same number PlayAttackEvent reads, so the
        // animation and the live hand agree.
        R_L = (R_L + 1) % 2;
        _animator?.SetFloat("AttackCount", R_L);
    }

    void PlayAttackEvent()
    {
        if (CurrentStatus == Status.Downed || ikRagdoll is null) return;
        if (_Grab != Grab.Null)
        {
            ikRagdoll.SetHands(true, "R");
            Invoke(nameof(EndAttackEvent), FighterTuning.PlayerWeaponHitTime);
        }
        else
        {
            ikRagdoll.SetHands(true, R_L == 1 ? "R" : "L");
            Invoke(nameof(EndAttackEvent), FighterTuning.PlayerFistHitTime);
        }
    }

    void EndAttackEvent()
    {
        isAttack = false;
        ikRagdoll?.SetHands(false, null);
    }

    // ---- weapons ---------------------------------------------------------------------------------

    public void SetATT(WeaponScript? weaponScript)
    {
        // Refused mid-strike because PlayAttackEvent picks hand and duration from _Grab, which
        // must not change between lift and hit.
        if (weapons || isAttack || ikRagdoll is null) return;
        ikRagdoll.SetATT(weaponScript);
        SetGrabEnum(Grab.Weapon);
    }

    /// <summary>
    /// Grab.Person changes only _Grab; the weapon flag and the animator keep their values.
    /// </summary>
    public void SetGrabEnum(Grab grab)
    {
        _Grab = grab;
        if (grab == Grab.Weapon)
        {
            Weapons = true;
            _animator?.SetFloat("ItemOrPerson", 0);
        }
        else if (grab == Grab.Null)
        {
            Weapons = false;
            _animator?.SetFloat("ItemOrPerson", 1);
        }
    }

    // ---- knock-down and getting up ---------------------------------------------------------------

    public void Wounded()
    {
        // Drops a pending EndAttackEvent, which is why isAttack is cleared by hand below, and a
        // pending get-up, so a blow while rising puts the fighter down again.
        CancelInvoke();
        if (_animator is not null) _animator.Enabled = false;
        if (mainCollider is not null) mainCollider.Enabled = false;
        CurrentStatus = Status.Downed;
        // With its collider off, a body under gravity would fall through the arena.
        if (MianRigidbody is not null) MianRigidbody.IsKinematic = true;
        SetGrabEnum(Grab.Null);
        ikRagdoll?.SetATT(null);
        _animator?.SetBool("Walk", false);
        isAttack = false;
    }

    public void GetUp()
    {
        // The lie of the body is read before the animator is switched on and begins to pose it.
        GetPosture();
        if (_animator is not null) _animator.Enabled = true;
    }

    void GetPosture()
    {
        float p = ikRagdoll?.GetPosture() ?? 0f;
        _animator?.Play(p <= 90f ? "GettingUpDown" : "GettingUpUP");
        Invoke(nameof(GettingUpEvent), FighterTuning.GetUpTime);
    }

    void GettingUpEvent()
    {
        if (ikRagdoll is not null) ikRagdoll.Downed = false;
        isAttack = false;
        CurrentStatus = Status.Walk;
        // Someone may have walked onto the spot while the fighter got up, its root collider off.
        ikRagdoll?.StandClear(Transform);
        if (MianRigidbody is not null) MianRigidbody.IsKinematic = false;
        if (mainCollider is not null) mainCollider.Enabled = true;
        var p = World.Input.Play.PointerPosition;
        OriginPoint = _keyTouch ? KeyTouchOrigin : new Vector3(p.X, p.Y, 0);
        ikRagdoll?.SetHands(false, null);
    }
}
