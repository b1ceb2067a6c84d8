// The arena's volumes: the playing space (a bone leaving it eliminates its fighter) and knock-down zones
// (a fighter entering one falls over without a push); and the power-up pick-up.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>The playing space: a fighter whose bone leaves it has fallen off the arena.</summary>
public sealed class PanlDieColl : Behaviour
{
    protected override void OnTriggerExit(Collider other)
    {
        var bone = other.SceneObject.GetComponent<RagdollCollider>();
        var body = bone?.ikRagdoll;
        if (body is null || body.Bo_Out) return;
        // Between matches (a fighter being put away, the showcase's scenery) nobody is eliminated.
        if (!SingleMono<SceneManager>.Instance.Play) return;
        Eliminate(body);
    }

    /// <summary>Takes a fighter out of the match: its body is out, its root collider off, and the director is told.</summary>
    public static void Eliminate(IkRagdoll body)
    {
        if (body.PlayerController is { } player)
        {
            if (player.cameraScript is not null) player.cameraScript._CameraStatus = Status.Null;
            body.Die();
            if (player.mainCollider is not null) player.mainCollider.Enabled = false;
            player.isPlay = false;
            SingleMono<SceneManager>.Instance.RemoveDieObj(player.SceneObject);
        }
        else if (body.AIBase is { } ai)
        {
            body.Die();
            if (ai._collider is not null) ai._collider.Enabled = false;
            SingleMono<SceneManager>.Instance.RemoveDieObj(ai.SceneObject);
        }
    }
}

/// <summary>A knock-down zone: whoever walks in falls as a ragdoll, without a push.</summary>
public sealed class PanlIKColl : Behaviour
{
    // Entering within FighterTuning.KnockDownZoneGrace of getting up does not count (the getting-up animation turns
    // the root's collider back on at its end).

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        IkRagdoll? victim = null;
        var player = PlayerScript.Instance;
        if (player is not null && player.ikRagdoll is { } pb && (obj.Transform == pb.CameraFollowTrm || obj == player.SceneObject))
            victim = pb;
        else if (PartyPersonBody(obj) is { } person)
            victim = person;
        else if (obj.GetComponent<AIBase>() is { } ai)
            victim = ai.ikRagdoll;
        if (victim is null || victim.Bo_Out) return;
        // Getting up inside the zone turns the fighter's collider back on, which counts as entering: that is not
        // walking in, and knocking it down again would keep it falling there for ever.
        if ((World.PhysicsStepCount - victim.GotUpAtStep) * World.Time.FixedDeltaTime < FighterTuning.KnockDownZoneGrace) return;
        victim.Wounded(victim.rigidbodies.Count > 0 ? victim.rigidbodies[0] : null, Vector3.Zero);
    }

    /// <summary>Another person's fighter of a party round, by its root or its hip.</summary>
    static IkRagdoll? PartyPersonBody(SceneObject obj)
    {
        if (obj.GetComponent<PlayerScript>() is { InParty: true } person) return person.ikRagdoll;
        if (obj.GetComponent<RagdollCollider>()?.ikRagdoll is { PlayerController.InParty: true } body && obj.Transform == body.CameraFollowTrm) return body;
        return null;
    }
}

public enum PropEnum
{
    Big = 0,
    Expedite = 1,
    Addtime = 2,
    Lightning = 3,
}

/// <summary>A power-up record; its kind is <see cref="PropEnum"/>.</summary>
[Serializable]
public sealed class Prop : Item
{
    public PropEnum PropEnum;
    public override ItemEnum _ItemEnum => ItemEnum.Prop;
}

/// <summary>A power-up pick-up: it vanishes when a fighter touches it and remembers who took it.</summary>
public sealed class PropBase : Behaviour
{
    public PropEnum propEnum;
    public bool Bo_Player;
    public Collider? collider;
    public float ContinueTime;
    public SceneObject? Player;
    public Item? Itemlightning;

    public void Init(PropEnum _prop)
    {
        propEnum = _prop;
        // The pick-up's idle animation (its controller's default state) runs from set-up.
        if (GetComponent<Animator>() is { } animation) animation.Enabled = true;
        collider = GetComponent<Collider>();
        if (collider is not null) collider.Enabled = true;
        var obj = Transform.Find("Obj");
        string? visual = _prop switch
        {
            PropEnum.Big => "Prefabs/Prop/Big",
            PropEnum.Expedite => "Prefabs/Prop/Expedite",
            PropEnum.Addtime => "Prefabs/Prop/Time",
            PropEnum.Lightning => "Prefabs/Prop/LightningItem",
            _ => null,
        };
        if (visual is null) return;
        if (obj is not null && World.Content.Load<SceneObject>(visual) is { } template) World.Instantiate(template, obj).SetActive(true);
        ContinueTime = _prop switch
        {
            PropEnum.Big or PropEnum.Addtime => 10f,
            PropEnum.Expedite => 5f,
            _ => ContinueTime,
        };
        if (_prop == PropEnum.Lightning) Itemlightning = NewLightningItem();
    }

    public Item NewLightningItem() => new Prop { PropEnum = PropEnum.Lightning, game = World.Content.Load<SceneObject>("Prefabs/Prop/Lightning") };

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag is "AI" or "Player") GainProp(other.SceneObject);
    }

    public void GainProp(SceneObject obj)
    {
        Transform.Find("Obj")?.SceneObject.SetActive(false);
        if (collider is not null) collider.Enabled = false;
        var taker = obj;
        if (obj.Tag == "Player")
        {
            Bo_Player = true;
            if (obj.GetComponent<PlayerScript>() is null && PlayerScript.Instance is { } p) taker = p.SceneObject;
        }
        Player = taker;
    }
}
