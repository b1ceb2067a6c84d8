// The fight camera: the rig "PlayerCamera" glides after the player's hip while the camera (the rig's child 0)
// keeps its template offset and orientation. At a victory it turns to the player, moves in, and hands over to
// the victory screen behind the fade curtain.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class CameraScript : Behaviour
{
    public Transform? target;
    public Camera? _MianCamer;
    public float smooth = 1f;
    public Status _CameraStatus = Status.Idle;
    public Vector3 Dis;
    public Quaternion oldRot = Quaternion.Identity;

    /// <summary>Seconds of the victory move-in, and of the curtain closing after it.</summary>
    public const float FlourishTime = 2f;
    public const float CurtainTime = 0.3f;

    // The victory move-in, run by the late step.
    bool _flourishing;
    float _flourishElapsed;
    Vector3 _flourishFrom, _flourishTo;

    public void Init()
    {
        smooth = 1f;
        if (Transform.ChildCount == 0) return;
        var cam = Transform.GetChild(0);
        _MianCamer = cam.SceneObject.GetComponent<Camera>();
        Dis = cam.LocalPosition;
        oldRot = cam.Rotation;
    }

    public void Show(Transform trm)
    {
        target = trm;
        _flourishing = false;
        CancelInvoke();
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (_MianCamer is not null) _MianCamer.Transform.SetPositionAndRotation(Dis, oldRot);
        Transform.SetParent(null, true);
        SceneObject.SetActive(true);
        _CameraStatus = Status.Idle;
    }

    public void SetAttack() => _CameraStatus = Status.Attack;

    protected override void LateUpdate()
    {
        if (_flourishing) StepFlourish(World.Time.DeltaTime);
        if (!SingleMono<SceneManager>.Instance.Play) return;
        switch (_CameraStatus)
        {
            case Status.Idle:
                if (target is not null && !target.SceneObject.IsGone)
                    Transform.Position = Vector3.Lerp(Transform.Position, target.Position, MathUtil.Clamp01(World.Time.DeltaTime * smooth));
                break;
            case Status.Attack:
                _CameraStatus = Status.Null;
                StartFlourish();
                break;
        }
    }

    void StartFlourish()
    {
        if (_MianCamer is null) { FlourishMoved(); return; }
        var cam = _MianCamer.Transform;
        if (PlayerScript.Instance is { } player) cam.LookAt(player.Transform.Position);
        _flourishFrom = cam.LocalPosition;
        _flourishTo = cam.LocalPosition * 0.4f;
        _flourishElapsed = 0;
        _flourishing = true;
    }

    void StepFlourish(float dt)
    {
        if (_MianCamer is null) { _flourishing = false; return; }
        _flourishElapsed += dt;
        float t = MathUtil.Clamp01(_flourishElapsed / FlourishTime);
        float eased = 1f - (1f - t) * (1f - t);
        _MianCamer.Transform.LocalPosition = Vector3.Lerp(_flourishFrom, _flourishTo, eased);
        if (t >= 1f)
        {
            _flourishing = false;
            FlourishMoved();
        }
    }

    void FlourishMoved() => Invoke(nameof(CurtainClosed), CurtainTime);

    void CurtainClosed()
    {
        SingleMono<SceneManager>.Instance.RecyclePanet();
        SingleMono<GlobalCanvas>.Instance.OpenUI("EndUI", UILayer.Middle);
    }
}
