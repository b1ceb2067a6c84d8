// The party round's camera: the rig of the player's fight camera, driven instead of CameraScript while a party round
// runs. It frames every person's fighter still in the round: the rig glides to the middle of the group and the
// camera backs out along its template offset until they all fit, smoothly, up to a limit; once the group is wider
// than the limit allows, the rig favours the group's centre (the mean of where they stand), so most of them stay in
// view. With no person left it frames whoever is still fighting. The camera keeps its template orientation.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GroupCamera : Behaviour
{
    /// <summary>Farthest the camera backs out, as a multiple of its template offset.</summary>
    public const float MaxZoom = 1.9f;
    /// <summary>Part of the picture's half-width and half-height kept clear around the group.</summary>
    public const float Margin = 0.18f;
    /// <summary>Rates per second at which the rig and the zoom close on their goals.</summary>
    public const float FollowRate = 2.2f, ZoomRate = 1.8f;

    CameraScript? _fight;
    float _zoom = 1f;
    bool _framing;
    readonly Vector3[] _points = new Vector3[2 * PartySetup.MaxFighters];

    /// <summary>The group camera on the player's fight camera rig; made the first time a party round asks for it.</summary>
    public static GroupCamera? Of(PlayerScript? player, bool make = false)
    {
        var rig = player?.PlayerCamera;
        if (rig is null) return null;
        var g = rig.GetComponent<GroupCamera>();
        if (g is null && make) g = rig.AddComponent<GroupCamera>();
        return g;
    }

    /// <summary>Takes over from the fight camera at a party round's start, already framing the group.</summary>
    public void Begin()
    {
        _fight = SceneObject.GetComponent<CameraScript>();
        if (_fight is not null) _fight.Enabled = false;
        Enabled = true;
        _framing = true;
        _zoom = 1f;
        if (Goal(out var centre, out float zoom))
        {
            _zoom = zoom;
            Transform.Position = centre;
        }
        Apply();
    }

    /// <summary>Hands the rig back to the fight camera (one player's match).</summary>
    public void End()
    {
        if (!_framing && !Enabled) return;
        _framing = false;
        Enabled = false;
        _zoom = 1f;
        if (_fight is not null)
        {
            _fight.Enabled = true;
            if (_fight._MianCamer is not null) _fight._MianCamer.Transform.LocalPosition = _fight.Dis;
        }
    }

    protected override void LateUpdate()
    {
        if (!_framing || !SingleMono<SceneManager>.Instance.Play) return;
        float dt = World.Time.DeltaTime;
        if (dt <= 0 || !Goal(out var centre, out float zoom)) return;
        Transform.Position = Vector3.Lerp(Transform.Position, centre, 1f - MathF.Exp(-FollowRate * dt));
        _zoom += (zoom - _zoom) * (1f - MathF.Exp(-ZoomRate * dt));
        Apply();
    }

    void Apply()
    {
        if (_fight?._MianCamer is { } cam) cam.Transform.LocalPosition = _fight.Dis * _zoom;
    }

    /// <summary>Where the rig should be and how far out the camera, for the group as it stands now.</summary>
    bool Goal(out Vector3 centre, out float zoom)
    {
        centre = default;
        zoom = 1f;
        var director = SingleMono<SceneManager>.Instance;
        int n = Gather(director, peopleOnly: true);
        if (n == 0) n = Gather(director, peopleOnly: false);
        if (n == 0 || _fight?._MianCamer is not { } cam) return false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), mean = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            min = Vector3.Min(min, _points[i]);
            max = Vector3.Max(max, _points[i]);
            mean += _points[i];
        }
        mean /= n;
        var box = (min + max) * 0.5f;
        box.Y = mean.Y = 0;
        float needed = ZoomToFit(cam, box, n);
        if (needed <= MaxZoom)
        {
            centre = box;
            zoom = needed;
            return true;
        }
        // Too wide for the limit: lean toward where most of them are.
        centre = mean;
        zoom = MaxZoom;
        return true;
    }

    /// <summary>The hips of the fighters to frame, and a point over each (the head), into <see cref="_points"/>.</summary>
    int Gather(SceneManager director, bool peopleOnly)
    {
        int n = 0;
        var people = director.People;
        for (int i = 0; i < people.Count && n + 1 < _points.Length; i++)
        {
            var root = people[i];
            if (root.IsGone) continue;
            IkRagdoll? body;
            if (root.GetComponent<PlayerScript>() is { } person) body = person.ikRagdoll;
            else if (peopleOnly) continue;
            else body = root.GetComponent<AIBase>()?.ikRagdoll;
            if (body is null || body.IsGone || body.Bo_Out) continue;
            var hip = (body.CameraFollowTrm ?? body.Transform).Position;
            _points[n++] = hip with { Y = hip.Y - 0.9f };
            _points[n++] = hip with { Y = hip.Y + 0.9f };
        }
        return n;
    }

    /// <summary>The least zoom (at least 1) at which the camera, its rig at <paramref name="centre"/>, sees every point
    /// inside the margin; above <see cref="MaxZoom"/> when none up to it does.</summary>
    float ZoomToFit(Camera cam, Vector3 centre, int n)
    {
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * (1f - Margin);
        float tanH = tanV * cam.Aspect;
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var offset = _fight!.Dis;
        if (Fits(1f)) return 1f;
        if (!Fits(MaxZoom)) return MaxZoom + 1f;
        float lo = 1f, hi = MaxZoom;
        for (int i = 0; i < 14; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid)) hi = mid;
            else lo = mid;
        }
        return hi;

        bool Fits(float z)
        {
            var eye = centre + offset * z;
            for (int i = 0; i < n; i++)
            {
                var d = _points[i] - eye;
                float depth = Vector3.Dot(d, forward);
                if (depth <= 0.1f) return false;
                if (MathF.Abs(Vector3.Dot(d, right)) > tanH * depth || MathF.Abs(Vector3.Dot(d, up)) > tanV * depth) return false;
            }
            return true;
        }
    }
}
