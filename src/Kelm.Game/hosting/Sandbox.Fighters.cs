// The sandbox's fighters: real fighter templates with their bodies, set up as computer fighters that do
// not fight. One stands in guard and jabs now and then, one walks a circle, one swings a bat, and one is
// knocked over every few seconds, falls as a ragdoll, settles and gets up.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public static partial class Sandbox
{
    static void Fighters(World world, SceneObject root)
    {
        if (root.Transform.Find("Floor") is { } floor && floor.SceneObject.GetComponent<Collider>() is null)
            floor.SceneObject.AddComponent<BoxCollider>();

        var jabber = Fighter(world, root, new Vector3(-1.3f, 0, 0.2f), 160f);
        if (jabber is not null)
        {
            jabber.SceneObject.AddComponent<SandboxJabs>();
            jabber.SceneObject.Name = "Figure"; // the window saves an icon snapshot of it
        }
        var walker = Fighter(world, root, new Vector3(2.9f, 0, 0.6f), 0f);
        if (walker is not null) walker.SceneObject.AddComponent<SandboxWalker>();
        var victim = Fighter(world, root, new Vector3(0.3f, 0, -1.2f), 200f);
        if (victim is not null) victim.SceneObject.AddComponent<SandboxKnockout>();
        var batter = Fighter(world, root, new Vector3(-0.6f, 0, 2.4f), 180f);
        if (batter is not null && world.Content.Load<SceneObject>("Prefabs/Weapon/Bat") is { } bat)
        {
            var hand = batter.ikRagdoll?.keyValueHands.GetValueOrDefault("R");
            if (hand is not null)
            {
                var held = world.Instantiate(bat, hand.Transform);
                held.Transform.LocalPosition = Vector3.Zero;
                held.Transform.LocalRotation = Quaternion.Identity;
                if (held.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
                foreach (var c in held.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
                batter.Weapons = true;
                batter.SceneObject.AddComponent<SandboxJabs>().Period = 1.6f;
            }
        }
        // A hammer lying on the floor, outlined as a weapon waiting to be picked up.
        if (world.Content.Load<SceneObject>("Prefabs/Weapon/Hammer") is { } hammer)
        {
            var lying = world.Instantiate(hammer, new Vector3(2.2f, 0.6f, -1.6f), MathUtil.FromEulerDegrees(0, 60, 90), root.Transform);
            MeshRenderer.SetOutlineInChildren(lying, true);
        }
    }

    /// <summary>A computer fighter's root and model, set up but not playing (it stands until told otherwise).</summary>
    static AIBase? Fighter(World world, SceneObject parent, Vector3 at, float yaw)
    {
        var body = world.Content.Load<SceneObject>("Prefabs/AI/AI");
        var model = world.Content.Load<SceneObject>("Prefabs/AI/MC");
        if (body is null || model is null)
        {
            world.Log.Error("sandbox: the fighter templates \"Prefabs/AI/AI\" and \"Prefabs/AI/MC\" are missing");
            return null;
        }
        var fighter = world.Instantiate(body, parent.Transform);
        fighter.Transform.LocalPosition = at;
        fighter.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        var mc = world.Instantiate(model, fighter.Transform);
        var ai = fighter.AddComponent<AIBase>();
        ai.Init(mc);
        return ai;
    }
}

/// <summary>Sandbox: strikes every <see cref="Period"/> seconds, alternating fists (or swinging a held weapon).</summary>
public sealed class SandboxJabs : Behaviour
{
    public float Period = 1.3f;
    float _next = 0.8f;
    int _count;

    protected override void Update()
    {
        var ai = GetComponent<AIBase>();
        if (ai?._Animator is not { } anim || ai.Downed) return;
        _next -= World.Time.DeltaTime;
        if (_next > 0) return;
        _next = Period;
        _count++;
        anim.SetFloat("AttackCount", _count % 2);
        anim.SetTrigger("Attack");
    }
}

/// <summary>Sandbox: walks a circle of <see cref="Radius"/> around where it started.</summary>
public sealed class SandboxWalker : Behaviour
{
    public float Radius = 1.2f;
    public float Speed = 2.4f;
    Vector3 _centre;
    float _angle;

    protected override void Start() => _centre = Transform.Position - new Vector3(Radius, 0, 0);

    protected override void Update()
    {
        var ai = GetComponent<AIBase>();
        if (ai?._Animator is not { } anim || ai._rigidbody is not { } rb) return;
        anim.SetBool("Walk", true);
        _angle += Speed / Radius * World.Time.DeltaTime;
        var p = _centre + new Vector3(MathF.Cos(_angle), 0, -MathF.Sin(_angle)) * Radius;
        var dir = new Vector3(-MathF.Sin(_angle), 0, -MathF.Cos(_angle));
        rb.MovePosition(new Vector3(p.X, rb.Position.Y, p.Z));
        Transform.Rotation = MathUtil.LookRotation(dir);
    }
}

/// <summary>Sandbox: knocks its fighter over with a blow on the chest every <see cref="Period"/> seconds
/// (once it stands again), as a fist would.</summary>
public sealed class SandboxKnockout : Behaviour
{
    public float Period = 6f;
    public float FirstAt = 1f;
    public Vector3 Force = new(60f, 60f, 90f);
    float _wait;

    protected override void Start() => _wait = FirstAt;

    protected override void Update()
    {
        var ai = GetComponent<AIBase>();
        if (ai?.ikRagdoll is not { } body || body.rigidbodies.Count < 2) return;
        if (body.Downed || ai.IsInvoking()) return;
        _wait -= World.Time.DeltaTime;
        if (_wait > 0) return;
        _wait = Period;
        var chest = body.rigidbodies[1];
        body.Wounded(chest, Vector3.Transform(Force, Transform.Rotation));
    }
}
