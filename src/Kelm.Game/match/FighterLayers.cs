// The physics layers of the fighter content (set on the objects in the templates) and which of them touch.
using Kelm.Engine;

namespace Kelm.Game;

public static class FighterLayers
{
    /// <summary>Fighter roots: the main capsule of the player's and the computer fighters' roots.</summary>
    public const int Fighter = 8;
    /// <summary>Ragdoll bones, their feet and the fists.</summary>
    public const int Ragdoll = 9;
    /// <summary>The computer fighters' attack zones.</summary>
    public const int AttackZone = 10;
    /// <summary>Weapons: the strike collider "ATT" and the pick-up "Detector".</summary>
    public const int Weapon = 11;

    /// <summary>Names the layers and keeps the attack zones away from bones (a zone would otherwise sense its own
    /// fighter's bones and swing for ever) and from each other (two zones meeting is no reason to swing).</summary>
    public static void Configure(PhysicsScene physics)
    {
        physics.SetLayerName(Fighter, "Fighter");
        physics.SetLayerName(Ragdoll, "Ragdoll");
        physics.SetLayerName(AttackZone, "AttackZone");
        physics.SetLayerName(Weapon, "Weapon");
        physics.IgnoreLayerCollision(AttackZone, Ragdoll);
        physics.IgnoreLayerCollision(AttackZone, AttackZone);
    }
}
