using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game.Tests.Match;

/// <summary>Blows land at every distance a fight brings: from bodies touching to the striker's full reach.</summary>
public sealed class CloseBlowTests
{
    static readonly Vector2 Centre = new(360, 500);

    /// <summary>A match on the meadow with two fighters squared up <paramref name="gap"/> apart (root to root) in the
    /// middle and everyone else parked in a corner; nobody moves or swings by itself.</summary>
    static TestHost SquaredUp(float gap, bool playerAttacks, out Behaviour attacker, out IkRagdoll target)
    {
        var t = TestHost.Start();
        var d = t.StillMatch();
        float y = t.Player.Transform.Position.Y;
        var left = new Vector3(-gap / 2, y, 0);
        var right = new Vector3(gap / 2, y, 0);
        var a = d.aIBases[0];
        var b = d.aIBases[1];
        Transform first, second;
        if (playerAttacks)
        {
            first = t.Player.Transform;
            second = a.Transform;
            attacker = t.Player;
            target = a.ikRagdoll!;
            t.ParkFighters(t.Player, a);
        }
        else
        {
            first = a.Transform;
            second = b.Transform;
            attacker = a;
            target = b.ikRagdoll!;
            t.ParkFighters(a, b);
        }
        first.Position = left;
        first.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        second.Position = right;
        second.Rotation = MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        t.Frames(2);
        return t;
    }

    static WeaponScript Arm(TestHost t, Behaviour fighter)
    {
        var d = t.Director;
        d.LoadWeapon();
        var c = d.ItemParent!.Transform;
        for (int i = 0; i < c.ChildCount; i++)
        {
            if (c.GetChild(i).SceneObject.GetComponent<WeaponScript>() is not { Play: false } w) continue;
            if (fighter is PlayerScript p) p.SetATT(w); else ((AIBase)fighter).SetATT(w);
            Assert.True(w.Play, "the weapon was not taken");
            return w;
        }
        throw new InvalidOperationException("no weapon dropped");
    }

    static bool KnockedDownWithin(TestHost t, IkRagdoll target, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            t.Frames(1);
            if (target.Downed) return true;
        }
        return false;
    }

    // Bodies touch at about 0.64 m; a bare fist reaches about 1.25 m (the bot strikes there, a computer fighter's
    // zone senses a root about that far); a weapon reaches farther.
    [Theory]
    [InlineData("player fist", 0.66f)]
    [InlineData("player fist", 0.8f)]
    [InlineData("player fist", 1.0f)]
    [InlineData("player fist", 1.2f)]
    [InlineData("computer fist", 0.66f)]
    [InlineData("computer fist", 0.8f)]
    [InlineData("computer fist", 1.0f)]
    [InlineData("computer fist", 1.2f)]
    [InlineData("player weapon", 0.7f)]
    [InlineData("player weapon", 1.1f)]
    [InlineData("player weapon", 1.5f)]
    [InlineData("computer weapon", 0.7f)]
    [InlineData("computer weapon", 1.1f)]
    [InlineData("computer weapon", 1.5f)]
    public void A_blow_knocks_a_standing_opponent_down_from_touching_to_full_reach(string striker, float gap)
    {
        bool player = striker.StartsWith("player", StringComparison.Ordinal);
        using var t = SquaredUp(gap, player, out var attacker, out var target);
        if (striker.EndsWith("weapon", StringComparison.Ordinal)) Arm(t, attacker);
        t.Frames(2);
        Assert.False(target.Downed);
        if (player) t.Tap(Centre);
        else ((AIBase)attacker).OnAttack();
        Assert.True(KnockedDownWithin(t, target, 1.1f), $"a {striker} blow at {gap} m missed");
    }
}
