// The fight camera: the rig "PlayerCamera" glides after the player's hip while the camera (the rig's child 0)
// keeps its template offset and orientation. At a victory it turns to the player, moves in, and hands over to
// the victory screen behind the fade curtain.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class CameraScript : Behaviour
{
    public Transform? target;
    /// <summary>"Main camera": the camera on the rig's first child.</summary>
    public Camera? _MianCamer;
    public float smooth = 1f;
    public Status _CameraStatus = Status.Idle;
    public Vector3 Dis;
    public Quaternion oldRot = Quaternion.Identity;

    /// <summary>Seconds of the victory move-in.</summary>
    public const float FlourishTime = 2f;

    // Built with the camera, not at the first victory: the tween completions of the victory flourish.
    Action? _onMovedIn, _onCovered;

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_onMovedIn), nameof(_onCovered))]
    void MakeCompletions()
    {
        _onMovedIn ??= () => { if (_flourishing) SingleMono<GlobalCanvas>.Instance.MaskFadeIn(_onCovered); };
        _onCovered ??= CurtainClosed;
    }

    public void Init()
    {
        MakeCompletions();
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
        _MianCamer?.Transform.DOKill();
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (_MianCamer is not null) _MianCamer.Transform.SetPositionAndRotation(Dis, oldRot);
        Transform.SetParent(null, true);
        SceneObject.SetActive(true);
        _CameraStatus = Status.Idle;
    }

    public void SetAttack() => _CameraStatus = Status.Attack;

    bool _flourishing;

    /// <summary>The match was cleared: a victory move-in under way stops and hands over to nothing.</summary>
    public void StopFlourish()
    {
        if (!_flourishing) return;
        _flourishing = false;
        _MianCamer?.Transform.DOKill();
    }

    protected override void LateUpdate()
    {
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

    /// <summary>Turns to the player, moves in to 40 % of the offset over 2 s, closes the curtain, then clears
    /// the match and opens the victory screen.</summary>
    void StartFlourish()
    {
        MakeCompletions();
        _flourishing = true;
        if (_MianCamer is null) { _onMovedIn(); return; }
        var cam = _MianCamer.Transform;
        if (PlayerScript.Instance is { } player) cam.LookAt(player.Transform.Position);
        cam.DOLocalMove(cam.LocalPosition * 0.4f, FlourishTime).OnComplete(_onMovedIn);
    }

    void CurtainClosed()
    {
        if (!_flourishing) return;
        _flourishing = false;
        // A replay ends where its recording does, and opens no victory screen.
        if (SingleMono<SceneManager>.Instance.Replaying) return;
        SingleMono<SceneManager>.Instance.RecyclePanet();
        SingleMono<GlobalCanvas>.Instance.OpenUI("EndUI", UILayer.Middle);
    }
}
