// A bot that plays the player's fighter with the same pointer a person uses: it holds the pointer down and
// drags toward the nearest standing opponent (or a weapon lying closer), and lifts to strike when close.
// It feeds the world's input between frames, so everything it does goes through the player's touch control.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class MatchBot : Behaviour
{
    /// <summary>Root-to-root distance at which the bot strikes.</summary>
    public float StrikeRange = 1.25f;
    /// <summary>The fighter must face the target within this many degrees before the bot strikes.</summary>
    public float StrikeCone = 35f;
    /// <summary>A lying weapon is fetched when it is no farther than this factor times the target's distance.</summary>
    public float WeaponDetour = 1.2f;
    /// <summary>Length of the drag in screen pixels.</summary>
    public float DragPixels = 120f;

    bool _held;
    Vector2 _origin;

    public static MatchBot Attach(World world)
    {
        var host = new SceneObject(world, "MatchBot") { Persistent = true };
        return host.AddComponent<MatchBot>();
    }

    protected override void LateUpdate()
    {
        var input = World.Input;
        var player = PlayerScript.Instance;
        if (!SingleMono<SceneManager>.Exists || player is null) return;
        var director = SingleMono<SceneManager>.Instance;
        if (!director.Play && _held)
        {
            // Between matches a lift strikes nothing: let go, so the next match starts with a fresh press.
            _held = false;
            input.FeedPointerUp(_origin);
            return;
        }
        if (!director.Play || !player.isPlay || player.CurrentStatus != Status.Walk)
        {
            // Down, out or between matches: keep the finger where it is (a lift would be a strike).
            return;
        }
        if (player.isAttack) return;

        var here = player.Transform.Position;
        var target = NearestOpponent(director, here, out float targetDistance);
        var goal = target?.Transform.Position;
        if (!player.weapons && NearestLyingWeapon(director, here, out var weaponAt, out float weaponDistance)
            && (target is null || weaponDistance <= targetDistance * WeaponDetour))
        {
            goal = weaponAt;
            target = null;
        }
        if (goal is null) { Release(input, strike: false); return; }

        var to = goal.Value - here;
        to.Y = 0;
        if (target is not null && to.Length() <= StrikeRange * (player.weapons ? 1.5f : 1f) && Facing(player, to))
        {
            Release(input, strike: true);
            return;
        }
        var center = new Vector2(World.Services.Screen.Width * 0.5f, World.Services.Screen.Height * 0.35f);
        if (!_held)
        {
            _held = true;
            _origin = center;
            input.FeedPointerDown(center);
            return;
        }
        var dir = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.UnitZ;
        // A player looks where they walk: never straight over the edge toward someone across a gap; slide along
        // the edge instead, or wait.
        if (!GroundAhead(here, dir))
        {
            var alongX = new Vector3(MathF.Sign(dir.X), 0, 0);
            var alongZ = new Vector3(0, 0, MathF.Sign(dir.Z));
            bool xFirst = MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
            var first = xFirst ? alongX : alongZ;
            var second = xFirst ? alongZ : alongX;
            if (first != Vector3.Zero && GroundAhead(here, first)) dir = first;
            else if (second != Vector3.Zero && GroundAhead(here, second)) dir = second;
            else { Release(input, strike: false); return; }
        }
        // The drag counts from where the fighter takes the touch to have begun: the press, or where the finger was
        // when it got up (a finger held through a knock-down walks relative to that). A person drags on from there;
        // dragging from the first press would stand still after a get-up whenever the way is unchanged.
        var from = player.OriginPoint == Vector3.Zero ? _origin : new Vector2(player.OriginPoint.X, player.OriginPoint.Y);
        if (Vector2.Distance(from, _origin) > MaxDrift)
        {
            // Far from where it began: lift, and press afresh.
            Release(input, strike: false);
            return;
        }
        input.FeedPointerMove(from + new Vector2(dir.X, dir.Z) * DragPixels);
    }

    /// <summary>How far, in pixels, the start of the drag may wander from the first press through get-ups.</summary>
    public float MaxDrift = 300f;

    /// <summary>How far ahead of the fighter's root the bot looks for floor.</summary>
    public float EdgeLookAhead = 0.9f;

    bool GroundAhead(Vector3 here, Vector3 dir)
    {
        var probe = here + dir * EdgeLookAhead + Vector3.UnitY * 0.5f;
        return World.Physics.Raycast(probe, -Vector3.UnitY, 2f, FloorMask);
    }

    /// <summary>What counts as floor: everything but fighters, bones, attack zones and weapons.</summary>
    static readonly int FloorMask = PhysicsScene.AllLayers & ~((1 << FighterLayers.Fighter) | (1 << FighterLayers.Ragdoll)
        | (1 << FighterLayers.AttackZone) | (1 << FighterLayers.Weapon));

    void Release(InputState input, bool strike)
    {
        if (!_held)
        {
            if (!strike) return;
            // A tap: press now, lift on a later frame.
            _held = true;
            _origin = new Vector2(World.Services.Screen.Width * 0.5f, World.Services.Screen.Height * 0.35f);
            input.FeedPointerDown(_origin);
            return;
        }
        _held = false;
        input.FeedPointerUp(_origin);
    }

    bool Facing(PlayerScript player, Vector3 to)
    {
        var f = player.Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) return true;
        float cos = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to));
        return cos >= MathF.Cos(StrikeCone * MathUtil.Deg2Rad);
    }

    static SceneObject? NearestOpponent(SceneManager director, Vector3 here, out float distance)
    {
        SceneObject? best = null;
        distance = float.MaxValue;
        var people = director.People;
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (p.IsGone || p.GetComponent<AIBase>() is not { } ai) continue;
            if (ai.Downed || ai.ikRagdoll is null || ai.ikRagdoll.Bo_Out) continue;
            var d = p.Transform.Position - here;
            d.Y = 0;
            float len = d.Length();
            if (len < distance) { distance = len; best = p; }
        }
        return best;
    }

    /// <summary>The nearest weapon resting on the floor, flat distance; the party's bots look for weapons the same way.</summary>
    internal static bool NearestLyingWeapon(SceneManager director, Vector3 here, out Vector3 at, out float distance)
    {
        at = default;
        distance = float.MaxValue;
        var container = director.ItemParent;
        if (container is null || container.IsGone) return false;
        var t = container.Transform;
        bool found = false;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var w = t.GetChild(i).SceneObject.GetComponent<WeaponScript>();
            if (w is null || w.Play) continue;
            var pos = w.Transform.Position;
            // Only weapons resting on the floor (not still falling, not fallen off).
            if (pos.Y < -0.5f || pos.Y > 1.5f) continue;
            var d = pos - here;
            d.Y = 0;
            float len = d.Length();
            if (len < distance) { distance = len; at = pos; found = true; }
        }
        return found;
    }
}
