/*
 * Checks how fighters move, strike, take blows, fall and get up, for the player and the computer
 * fighters alike. QuietMatch is the usual start: it runs a match with the computer fighters
 * switched off, so that only the test's own input or calls cause anything. Player tests feed the
 * pointer or keys and then run frames. Blow tests call OnBlow or Wounded directly, which removes
 * the need to steer a fist into a body. Timings are given in game time and rounded up to whole
 * frames of 1/60 s.
 */
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.Match;

public class FighterTests
{
    static readonly Vector2 Centre = new(360, 500);

    /// <summary>A match on the big meadow with the computer fighters holding still.</summary>
    static TestHost QuietMatch(out SceneManager d, int level = 0)
    {
        // The caller owns the returned host and has to dispose it, hence the "using" at each call.
        var t = TestHost.Start();
        d = t.StartMatch(level);
        // The fighters exist only once the match has started, so they are switched off after
        // StartMatch.
        foreach (var ai in d.aIBases) ai.Play = false;
        // Half a second for the bodies to come to rest before positions are measured.
        t.Frames(30);
        return t;
    }

    /// <summary>
    /// Drops the height, so that settling on the floor does not count as walking.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Lists the weapons directly under ItemParent in child order. A weapon that is picked up is
    /// moved under a hand and leaves this list, so take the list before handing one out.
    /// </summary>
    static List<WeaponScript> DroppedWeapons(SceneManager d)
    {
        var list = new List<WeaponScript>();
        var c = d.ItemParent!.Transform;
        for (int i = 0; i < c.ChildCount; i++)
            if (c.GetChild(i).SceneObject.GetComponent<WeaponScript>() is { } w) list.Add(w);
        return list;
    }

    // ---- the player's touch control ----------------------------------------------------------------

    [Fact]
    public void Tap_StrikesWithoutMoving_RightFistFirst_ThenAlternates()
    {
        using var t = QuietMatch(out _);
        var p = t.Player;
        var start = Flat(p.Transform.Position);
        var fists = p.ikRagdoll!.keyValueHands;
        // R_L is 1 for the right fist and 0 for the left, and the animator gets the same number in
        // "AttackCount".
        var expected = new[] { ("R", 1), ("L", 0), ("R", 1) };
        foreach (var (hand, rl) in expected)
        {
            t.Tap(Centre);
            Assert.True(p.isAttack);
            Assert.Equal(rl, p.R_L);
            Assert.Equal(rl, p._animator!.GetFloat("AttackCount"));
            // About a quarter of a second after the press the striking fist is live; by just over
            // half a second the strike has ended and the fist is off again.
            t.RunFor(0.22f);
            Assert.True(fists[hand].GetComponent<Collider>()!.Enabled, $"the {hand} fist should hurt");
            Assert.False(fists[hand == "R" ? "L" : "R"].GetComponent<Collider>()!.Enabled);
            t.RunFor(0.3f);
            Assert.False(p.isAttack);
            Assert.False(fists[hand].GetComponent<Collider>()!.Enabled);
        }
        Assert.True(Vector3.Distance(start, Flat(p.Transform.Position)) < 0.05f, "a tap must not move the fighter");
    }

    [Fact]
    public void LiftDuringAStrike_QueuesNothing()
    {
        using var t = QuietMatch(out _);
        var p = t.Player;
        t.Tap(Centre);
        t.RunFor(0.1f);
        // The second tap falls about 0.1 s into the first strike. Had it been queued, the left
        // fist would have followed and R_L would read 0.
        t.Tap(Centre);
        t.RunFor(0.6f);
        Assert.Equal(1, p.R_L);
        Assert.False(p.isAttack);
    }

    /// <summary>
    /// Drags of 1 and 500 pixels expect the same speed, so only the direction of a drag counts. Up
    /// on the screen is +z in the world.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1)]
    [InlineData(0, 500, 0, 1)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(-500, 0, -1, 0)]
    [InlineData(0, -40, 0, -1)]
    public void Drag_WalksAlongTheScreenAxes_AtThreeUnitsASecond(float dx, float dy, float wx, float wz)
    {
        using var t = QuietMatch(out _);
        var p = t.Player;
        t.PressAt(Centre);
        t.Frames(1);
        t.DragTo(Centre + new Vector2(dx, dy));
        t.Frames(1);
        // Measured after the first dragged frame, so the second that follows is pure walking.
        var start = Flat(p.Transform.Position);
        t.RunFor(1f);
        var moved = Flat(p.Transform.Position) - start;
        Assert.InRange(moved.X, wx * 3 - 0.25f, wx * 3 + 0.25f);
        Assert.InRange(moved.Z, wz * 3 - 0.25f, wz * 3 + 0.25f);
        Assert.True(p._animator!.GetBool("Walk"));
        // Letting go ends the walk and strikes, just as a tap does.
        t.LiftAt(Centre + new Vector2(dx, dy));
        t.Frames(1);
        Assert.True(p.isAttack);
        Assert.False(p._animator.GetBool("Walk"));
    }

    [Fact]
    public void APressOnTheUI_NeitherWalksNorStrikes()
    {
        using var t = QuietMatch(out _);
        var p = t.Player;
        var start = Flat(p.Transform.Position);
        // A button along the bottom of the screen, on the top layer of the canvas.
        var layer = SingleMono<GlobalCanvas>.Instance.GetUILayer(UILayer.Top)!;
        var button = new SceneObject(t.World, "ProbeButton", rect: true);
        button.Transform.SetParent(layer, false);
        var rt = (RectTransform)button.Transform;
        // Anchored to both bottom corners with its pivot on the lower edge, the button spans the
        // full width and rises 160 canvas units, so the point (360, 40) lies on it.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, 160);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        t.Frames(1);
        var onBanner = new Vector2(360, 40);
        // Without this check the test could pass with the press landing on something else.
        Assert.Same(button, t.World.UI.Raycast(onBanner));
        t.PressAt(onBanner);
        t.Frames(1);
        // The pointer moves 300 pixels up from where it went down. The press began on the UI, so
        // the rest of the gesture must stay without effect too.
        t.DragTo(onBanner + new Vector2(0, 300));
        t.RunFor(0.5f);
        t.LiftAt(onBanner + new Vector2(0, 300));
        t.Frames(2);
        Assert.True(Vector3.Distance(start, Flat(p.Transform.Position)) < 0.05f);
        Assert.False(p.isAttack);
    }

    [Fact]
    public void Keys_WalkLikeAHeldDrag_AndSpaceStrikes()
    {
        using var t = QuietMatch(out _);
        var p = t.Player;
        var start = Flat(p.Transform.Position);
        t.World.Input.FeedKey(Key.W, true);
        t.RunFor(1f);
        t.World.Input.FeedKey(Key.W, false);
        t.Frames(2);
        var moved = Flat(p.Transform.Position) - start;
        // The start was taken before the key went down, so the lower bound leaves some slack below
        // 3 units.
        Assert.InRange(moved.Z, 2.6f, 3.1f);
        Assert.InRange(moved.X, -0.2f, 0.2f);
        Assert.False(p.isAttack, "letting go of a walking key must not strike");

        t.World.Input.FeedKey(Key.Space, true);
        t.Frames(1);
        t.World.Input.FeedKey(Key.Space, false);
        t.Frames(1);
        Assert.True(p.isAttack);
    }

    [Fact]
    public void Player_TurnsTowardTheNearestStandingOpponent()
    {
        using var t = QuietMatch(out var d);
        var p = t.Player;
        var near = d.aIBases[0];
        // One opponent stands 3 units east and another 3.5 units west, so the nearer one is
        // clearly to the east.
        near.Transform.Position = p.Transform.Position + new Vector3(3, 0, 0);
        d.aIBases[1].Transform.Position = p.Transform.Position + new Vector3(-3.5f, 0, 0);
        t.RunFor(3f);
        var f = Flat(p.Transform.Forward);
        // A dot product above 0.9 means within about 26 degrees of due east.
        Assert.True(Vector3.Dot(Vector3.Normalize(f), Vector3.UnitX) > 0.9f, $"facing {f}");
    }

    // ---- blows ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 100f, 50f)]
    [InlineData(100, 200f, 300f)]
    public void BlowForce_FromOneUnitWest(int vovle, float fx, float fy)
    {
        // The struck point is one unit east of the striking one at the same height, so the push is
        // along +x and the y part is all added lift. Raising vovle from 0 to 100 adds 100 to the
        // push and 250 to the lift.
        var f = RagdollCollider.BlowForce(new Vector3(1, 0.8f, 0), new Vector3(0, 0.8f, 0), vovle);
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(0, f.Z, 3);
    }

    [Fact]
    public void OwnFist_NeverHitsItsOwnBody_AnotherFighterFistDoes()
    {
        using var t = QuietMatch(out var d);
        var a = d.aIBases[0];
        var b = d.aIBases[1];
        var ownFist = a.ikRagdoll!.keyValueHands["R"].GetComponent<Collider>()!;
        // Calls every bone's handler with the fighter's own fist, which would otherwise touch its
        // body in many poses.
        foreach (var bone in a.ikRagdoll.rigidbodies) bone.GetComponent<RagdollCollider>()!.OnBlow(ownFist);
        Assert.False(a.Downed);

        // The same fist in the same state fells another fighter, so it was ownership that spared
        // its owner above.
        b.ikRagdoll!.rigidbodies[0].GetComponent<RagdollCollider>()!.OnBlow(ownFist);
        Assert.True(b.Downed);
        Assert.Equal(Status.Downed, b._status);
        Assert.False(b._collider!.Enabled);
    }

    [Fact]
    public void BlowSounds_PlayerBlowsAlways_ComputerOnPlayerAboutHalf_ComputerOnComputerSilent()
    {
        var audio = new RecordingAudioBackend();
        // The recording backend has to be in place before the game starts, which is when Configure
        // is called.
        using var t = TestHost.Start(s => s.Configure = w => w.Audio = audio);
        var d = t.StartMatch(0);
        foreach (var ai in d.aIBases) ai.Play = false;
        // Counts the punch sounds started so far; the later assertions compare against this
        // running total.
        int Hits() => audio.Events.Count(e => e.Kind == AudioEventKind.Play && e.ClipName.Contains("BoxingAttack", StringComparison.Ordinal));
        var playerFist = t.Player.ikRagdoll!.keyValueHands["R"].GetComponent<Collider>()!;
        var aiFist = d.aIBases[0].ikRagdoll!.keyValueHands["L"].GetComponent<Collider>()!;

        d.aIBases[1].ikRagdoll!.rigidbodies[0].GetComponent<RagdollCollider>()!.OnBlow(playerFist);
        Assert.Equal(1, Hits());
        Assert.True(d.aIBases[1].Downed);

        d.aIBases[2].ikRagdoll!.rigidbodies[0].GetComponent<RagdollCollider>()!.OnBlow(aiFist);
        Assert.Equal(1, Hits());
        Assert.True(d.aIBases[2].Downed);

        var playerHip = t.Player.ikRagdoll.rigidbodies[0].GetComponent<RagdollCollider>()!;
        // At an even chance, 60 blows give about 30 sounds, and 15 to 45 leaves wide room for
        // luck. The one sound from the player's own blow is subtracted. Blows on a player who is
        // already down must still reach the sound choice.
        for (int i = 0; i < 60; i++) playerHip.OnBlow(aiFist);
        Assert.InRange(Hits() - 1, 15, 45);
    }

    [Fact]
    public void Player_WalksOntoAWeapon_TakesItInTheRightHand_AndStrikesWithIt()
    {
        using var t = QuietMatch(out var d);
        var p = t.Player;
        d.LoadWeapon();
        var weapon = DroppedWeapons(d)[0];
        // Lets the dropped weapon land before it is moved by hand.
        t.RunFor(2.5f);
        // Placed 1.6 units ahead along +z, the way the upward drag walks, with its speed cleared
        // so that it stays there.
        weapon.Transform.Position = p.Transform.Position + new Vector3(0, 0.3f, 1.6f);
        weapon.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        t.Frames(2);
        t.PressAt(Centre);
        t.Frames(1);
        t.DragTo(Centre + new Vector2(0, 80));
        Assert.True(t.RunUntil(() => p.weapons, 3f), "the player did not pick the weapon up");
        Assert.True(weapon.Play);
        Assert.Same(p.ikRagdoll!.keyValueHands["R"].Transform, weapon.Transform.Parent);
        Assert.Equal(100, weapon.Vovle);
        // The player's animator reads 0 in "ItemOrPerson" while a weapon is held.
        Assert.Equal(0f, p._animator!.GetFloat("ItemOrPerson"));

        t.LiftAt(Centre + new Vector2(0, 80));
        t.Frames(1);
        // Kept to show that the strike below leaves the choice of fist alone.
        int rl = p.R_L;
        t.RunFor(0.25f);
        Assert.True(weapon.Item!.Enabled);
        Assert.Equal(rl, p.R_L); // a weapon strike does not switch fists
        t.RunFor(0.3f);
        Assert.False(weapon.Item.Enabled);
        Assert.False(p.isAttack);
    }

    [Fact]
    public void LyingWeapon_NeverHurts()
    {
        using var t = QuietMatch(out var d);
        d.LoadWeapon();
        var weapon = DroppedWeapons(d)[0];
        var att = weapon.Item!;
        var b = d.aIBases[0];
        // The weapon is handed to the bones directly, so it is not distance that spares the
        // fighter but that nobody holds the weapon.
        foreach (var bone in b.ikRagdoll!.rigidbodies) bone.GetComponent<RagdollCollider>()!.OnBlow(att);
        Assert.False(b.Downed);
    }

    [Fact]
    public void ADownwardBlow_StillLiftsTheBody()
    {
        using var t = QuietMatch(out var d);
        var body = d.aIBases[0].ikRagdoll!;
        var hip = body.rigidbodies[0];
        float y0 = hip.Transform.Position.Y;
        // The push points straight down, yet the hip must be higher three frames later: Wounded
        // may not pass the downward part on as it is.
        body.Wounded(hip, new Vector3(0, -300, 0));
        t.Frames(3);
        Assert.True(hip.Transform.Position.Y > y0, $"hip went from {y0} to {hip.Transform.Position.Y}");
    }

    [Fact]
    public void AKnockDownMidSwing_FallsFromRest_TheSwingsMotionIsNotCarriedIntoTheFall()
    {
        using var t = QuietMatch(out _);
        var p = t.Player;
        var body = p.ikRagdoll!;
        var hip = body.rigidbodies[0];
        t.Tap(Centre);
        // Waits until the swing has given the hip real speed; otherwise there would be no motion
        // to carry over and the test would prove nothing.
        Assert.True(t.RunUntil(() => hip.Velocity.Length() > 2f, 0.6f), "the jab never moved the hip");
        // A null bone with zero force is a knock-down without any push.
        body.Wounded(null, Vector3.Zero);
        t.Frames(1);
        var momentum = Vector3.Zero;
        float mass = 0;
        // Summed momentum over summed mass is the speed of the body as a whole, so one quick hand
        // does not decide the result.
        foreach (var rb in body.rigidbodies) { momentum += rb.Mass * rb.Velocity; mass += rb.Mass; }
        // One frame of falling is all the motion a push-free knock-down may have.
        Assert.True(Flat(momentum).Length() / mass < 0.5f, $"the body left at {momentum / mass} m/s");
    }

    [Fact]
    public void KnockedDown_SettlesAndGetsUp_ThenWalksAgain()
    {
        using var t = QuietMatch(out var d);
        var ai = d.aIBases[0];
        // QuietMatch had switched it off; this fighter has to be active to show that a knock-down
        // suspends it and getting up brings it back.
        ai.Play = true;
        ai.ikRagdoll!.Wounded(ai.ikRagdoll.rigidbodies[0], Vector3.Zero);
        Assert.True(ai.Downed);
        // The fighter's own rigid body turns kinematic while the bones' bodies do the falling.
        Assert.True(ai._rigidbody!.IsKinematic);
        Assert.True(t.RunUntil(() => !ai.Downed, 10f), "the body never settled");
        Assert.Contains(TestHost.StateOf(ai._Animator!), new[] { "GettingUpDown", "GettingUpUP" });
        // Settling only starts the getting-up animation. The fighter stays inactive until that is
        // over, which the next 2.05 s cover.
        Assert.False(ai.Play);
        t.RunFor(2.05f);
        Assert.True(ai.Play);
        Assert.Equal(Status.Walk, ai._status);
        Assert.True(ai._collider!.Enabled);
        Assert.False(ai.Weapons);
    }

    /// <summary>
    /// How the hip lies when the fighter gets up. Upright is the case where it points neither to
    /// the sky nor to the floor.
    /// </summary>
    public enum Lying { FaceUp, FaceDown, Upright }

    [Theory]
    [InlineData(Lying.FaceUp, "GettingUpDown")]
    [InlineData(Lying.FaceDown, "GettingUpUP")]
    [InlineData(Lying.Upright, "GettingUpDown")]
    public void GettingUp_PostureChoosesTheAnimationAndTheFacing(Lying lying, string state)
    {
        using var t = QuietMatch(out var d);
        var p = t.Player;
        var body = p.ikRagdoll!;
        // Starts facing +x, which differs from both lying results, so a facing that was never
        // updated would show.
        p.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        body.Wounded(body.rigidbodies[0], Vector3.Zero);
        var hip = body.rigidbodies[0].Transform;
        // Lying along +z: face up = the hip's forward points at the sky, its up along +z.
        hip.Rotation = lying switch
        {
            Lying.FaceUp => MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ),
            Lying.FaceDown => MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ),
            _ => MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY),
        };
        // Clears the flag and calls GetUp by hand in place of waiting for the body to settle,
        // because falling would change the posture just set.
        body.Bo_Die = false;
        body.GetUp();
        Assert.Equal(state, TestHost.StateOf(p._animator!));
        var facing = Flat(p.Transform.Forward);
        // With the hip's up along +z the head lies toward +z. Face up, the fighter rises facing
        // its feet, -z; face down, toward its head, +z; upright, it keeps the old facing.
        var want = lying switch { Lying.FaceUp => -Vector3.UnitZ, Lying.FaceDown => Vector3.UnitZ, _ => Vector3.UnitX };
        Assert.True(Vector3.Dot(Vector3.Normalize(facing), want) > 0.99f, $"facing {facing}, wanted {want}");
        // The status stays Downed through the animation and returns to Walk only after it.
        Assert.Equal(Status.Downed, p.CurrentStatus);
        t.RunFor(2.05f);
        Assert.Equal(Status.Walk, p.CurrentStatus);
    }

    // ---- computer fighters ----------------------------------------------------------------------

    [Fact]
    public void ComputerFighter_EqualDistances_TheEarlierCandidateWins()
    {
        using var t = QuietMatch(out var d);
        var a = d.aIBases[2];
        var origin = a.Transform.Position;
        // Both rivals stand exactly 2 units away and the player 5. The later one is placed first,
        // so the order of placing cannot explain the result.
        d.aIBases[1].Transform.Position = origin + new Vector3(0, 0, 2);
        d.aIBases[0].Transform.Position = origin + new Vector3(2, 0, 0);
        t.Player.Transform.Position = origin + new Vector3(0, 0, 5);
        Assert.Same(d.aIBases[0].SceneObject, a.GetAttackObj());

        // A downed fighter is passed over, so the choice moves to the other one at the same
        // distance.
        d.aIBases[0].ikRagdoll!.Wounded(null, Vector3.Zero);
        Assert.Same(d.aIBases[1].SceneObject, a.GetAttackObj());
    }

    [Fact]
    public void Swing_HurtsOnlyInItsLastThirdOfASecond_AndAKnockDownAtPointTwoCancelsIt()
    {
        using var t = QuietMatch(out var d);
        var ai = d.aIBases[0];
        var right = ai.ikRagdoll!.keyValueHands["R"].GetComponent<Collider>()!;
        var left = ai.ikRagdoll.keyValueHands["L"].GetComponent<Collider>()!;
        ai.OnAttack();
        Assert.Equal(Status.Attack, ai._status);
        // The fist is harmless at 0.45 s, live at 0.55 s and off again by 0.85 s, when the status
        // is back to Walk.
        t.RunFor(0.45f);
        Assert.False(right.Enabled);
        t.RunFor(0.1f);
        Assert.True(right.Enabled);
        Assert.False(left.Enabled);
        t.RunFor(0.3f);
        Assert.False(right.Enabled);
        Assert.Equal(Status.Walk, ai._status);

        var other = d.aIBases[1];
        var fists = other.ikRagdoll!.Hands;
        other.OnAttack();
        t.RunFor(0.2f);
        other.ikRagdoll.Wounded(null, Vector3.Zero);
        // The knock-down came at 0.2 s, before the fist goes live. Looking at both hands after
        // each frame for another second covers the whole time in which the cancelled swing would
        // have hurt.
        for (int i = 0; i < 60; i++)
        {
            t.Frames(1);
            foreach (var f in fists) Assert.False(f.GetComponent<Collider>()!.Enabled);
        }
    }

    [Fact]
    public void WithAWeapon_AComputerFighterReachesFartherAndSwingsRight()
    {
        using var t = QuietMatch(out var d);
        d.LoadWeapon();
        var dropped = DroppedWeapons(d);
        var weapon = dropped[0];
        // Both weapons are taken from the list before either is handed out.
        var second = dropped[1];
        var ai = d.aIBases[0];
        ai.SetATT(weapon);
        Assert.True(ai.Weapons);
        Assert.True(weapon.Play);
        // Holding a weapon doubles the radius of the attack trigger from 1 to 2, so the fighter
        // attacks from farther away.
        Assert.Equal(2f, ((CapsuleCollider)ai.attackColl!.Collider!).Radius);
        // A fighter that already holds a weapon must not take another, so the second one stays
        // inactive.
        ai.SetATT(second);
        Assert.False(second.Play);

        ai.OnAttack();
        // Inside the live part of the swing, when the weapon and the right fist are both switched
        // on.
        t.RunFor(0.55f);
        Assert.True(weapon.Item!.Enabled);
        var rf = ai.ikRagdoll!.keyValueHands["R"].GetComponent<Collider>()!;
        Assert.True(rf.Enabled, $"fist {rf.GetType().Name} status {ai._status} attack {ai.isAttack} weapons {ai.weapons} R_L {ai.R_L}");

        // Its own weapon, hurting, sweeps its own bones without knocking it down.
        foreach (var bone in ai.ikRagdoll.rigidbodies) bone.GetComponent<RagdollCollider>()!.OnBlow(weapon.Item);
        Assert.False(ai.Downed);

        // A knock-down takes the weapon away: it turns inactive, the body forgets it and the
        // trigger shrinks back to 1.
        ai.ikRagdoll.Wounded(null, Vector3.Zero);
        Assert.False(weapon.Play);
        Assert.Null(ai.ikRagdoll._weaponScript);
        Assert.Equal(1f, ((CapsuleCollider)ai.attackColl.Collider!).Radius);
    }

}
