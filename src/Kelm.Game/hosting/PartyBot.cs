// Bots for party slots: each drives one person's fighter through a pad of its own, fed to the world's input between
// frames as a person's pad would be (stick toward the nearest standing opponent or a weapon lying closer, the south
// button tapped to strike when close and facing), so everything goes through the slots and the player's rules.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class PartyBot : Behaviour
{
    public float StrikeRange = 1.25f;
    public float StrikeCone = 35f;
    public float WeaponDetour = 1.2f;
    public float EdgeLookAhead = 0.9f;

    /// <summary>The pad each party person's bot plays on (index = the person's place in the set-up); <see cref="OnSlot"/>:
    /// the bot feeds the person's slot itself (its device is <see cref="SlotDevice.Bot"/>, as in the window, where the
    /// pads are real ones); -1: nobody drives that person (a person at a real device, or one told to stand still).</summary>
    public int[] Pads = [0, 1, 2, 3];

    public const int OnSlot = -2;

    readonly bool[] _pressed = new bool[InputState.MaxPads];

    public static PartyBot Attach(World world)
    {
        var host = new SceneObject(world, "PartyBot") { Persistent = true };
        return host.AddComponent<PartyBot>();
    }

    protected override void LateUpdate()
    {
        var input = World.Input;
        for (int i = 0; i < Pads.Length; i++)
            if (Pads[i] >= 0) input.FeedPadConnected(Pads[i], true);
        if (!SingleMono<SceneManager>.Exists) return;
        var director = SingleMono<SceneManager>.Instance;
        var people = director.PartyPeople;
        for (int i = 0; i < Pads.Length; i++)
        {
            int pad = Pads[i];
            if (pad == OnSlot)
            {
                DriveSlot(director, i, input);
                continue;
            }
            if (pad < 0 || pad >= InputState.MaxPads) continue;
            if (_pressed[pad])
            {
                // A tap: the button goes up the frame after it went down.
                _pressed[pad] = false;
                input.FeedPadButton(pad, PadButton.South, false);
                continue;
            }
            if (!director.Play || director.Party is null || i >= people.Count)
            {
                input.FeedPadStick(pad, Vector2.Zero);
                continue;
            }
            Drive(director, people[i], pad, input);
        }
    }

    readonly bool[] _slotStruck = new bool[PartySetup.MaxPeople];

    /// <summary>Drives person <paramref name="i"/> by feeding their slot (a strike is held for one frame, then let go).</summary>
    void DriveSlot(SceneManager director, int i, InputState input)
    {
        var people = director.PartyPeople;
        if (!director.Play || director.Party is null || i >= people.Count) return;
        int slot = people[i].Slot;
        if (_slotStruck[i])
        {
            _slotStruck[i] = false;
            input.FeedBotSlot(slot, Vector2.Zero, false);
            return;
        }
        var (walk, strike) = Decide(director, people[i]);
        input.FeedBotSlot(slot, walk, strike);
        _slotStruck[i] = strike;
    }

    void Drive(SceneManager director, PlayerScript person, int pad, InputState input)
    {
        var (walk, strike) = Decide(director, person);
        input.FeedPadStick(pad, walk);
        if (!strike) return;
        input.FeedPadButton(pad, PadButton.South, true);
        _pressed[pad] = true;
    }

    /// <summary>Where the person should walk (screen axes) and whether to strike now.</summary>
    (Vector2 Walk, bool Strike) Decide(SceneManager director, PlayerScript person)
    {
        if (!person.isPlay || person.CurrentStatus != Status.Walk || person.isAttack) return (Vector2.Zero, false);
        var here = person.Transform.Position;
        var target = NearestOpponent(director, person, out float targetDistance);
        Vector3? goal = target?.Transform.Position;
        if (!person.weapons && MatchBot.NearestLyingWeapon(director, here, out var weaponAt, out float weaponDistance)
            && (target is null || weaponDistance <= targetDistance * WeaponDetour))
        {
            goal = weaponAt;
            target = null;
        }
        if (goal is null) return (Vector2.Zero, false);
        var to = goal.Value - here;
        to.Y = 0;
        if (target is not null && to.Length() <= StrikeRange * (person.weapons ? 1.5f : 1f) && Facing(person, to))
            return (Vector2.Zero, true);
        var dir = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.UnitZ;
        if (!GroundAhead(here, dir))
        {
            var alongX = new Vector3(MathF.Sign(dir.X), 0, 0);
            var alongZ = new Vector3(0, 0, MathF.Sign(dir.Z));
            bool xFirst = MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
            var first = xFirst ? alongX : alongZ;
            var second = xFirst ? alongZ : alongX;
            if (first != Vector3.Zero && GroundAhead(here, first)) dir = first;
            else if (second != Vector3.Zero && GroundAhead(here, second)) dir = second;
            else return (Vector2.Zero, false);
        }
        return (new Vector2(dir.X, dir.Z), false);
    }

    bool GroundAhead(Vector3 here, Vector3 dir) =>
        World.Physics.Raycast(here + dir * EdgeLookAhead + Vector3.UnitY * 0.5f, -Vector3.UnitY, 2f, FloorMask);

    static readonly int FloorMask = PhysicsScene.AllLayers & ~((1 << FighterLayers.Fighter) | (1 << FighterLayers.Ragdoll)
        | (1 << FighterLayers.AttackZone) | (1 << FighterLayers.Weapon));

    bool Facing(PlayerScript person, Vector3 to)
    {
        var f = person.Transform.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) return true;
        return Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to)) >= MathF.Cos(StrikeCone * MathUtil.Deg2Rad);
    }

    static SceneObject? NearestOpponent(SceneManager director, PlayerScript self, out float distance)
    {
        SceneObject? best = null;
        distance = float.MaxValue;
        var people = director.People;
        var here = self.Transform.Position;
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (p.IsGone || p == self.SceneObject) continue;
            var body = p.GetComponent<AIBase>()?.ikRagdoll ?? p.GetComponent<PlayerScript>()?.ikRagdoll;
            if (body is null || body.Downed || body.Bo_Out) continue;
            var d = p.Transform.Position - here;
            d.Y = 0;
            float len = d.Length();
            if (len < distance) { distance = len; best = p; }
        }
        return best;
    }
}
