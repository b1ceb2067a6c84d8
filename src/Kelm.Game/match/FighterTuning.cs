// The fight's numbers, in one place: how fast fighters walk, when a strike hurts and for how long, how hard a blow
// pushes, how a body settles and gets up. These are the game's rules, not content to balance per arena: what
// differs between arenas and fighters lives in the templates (reach of an attack zone, a weapon's shape, masses).
namespace Kelm.Game;

public static class FighterTuning
{
    // ---- walking ----------------------------------------------------------------------------------

    /// <summary>The player's walking speed, world units a second (the drag's length does not matter).</summary>
    public const float PlayerSpeed = 3f;
    /// <summary>A computer fighter's walking speed.</summary>
    public const float ComputerSpeed = 2.4f;

    // ---- striking ---------------------------------------------------------------------------------

    /// <summary>The player's strike: seconds from the lift to the hitting moment, and how long it hurts with a
    /// fist and with a weapon.</summary>
    public const float PlayerStrikeDelay = 0.2f, PlayerFistHitTime = 0.15f, PlayerWeaponHitTime = 0.3f;
    /// <summary>A computer fighter's swing: seconds from its start to the hitting moment, and how long it hurts.</summary>
    public const float ComputerSwingDelay = 0.5f, ComputerHitTime = 0.3f;
    /// <summary>Radius of a computer fighter's attack zone empty-handed and with a weapon.</summary>
    public const float FistZoneRadius = 1f, WeaponZoneRadius = 2f;

    // ---- blows ------------------------------------------------------------------------------------

    /// <summary>A blow's impulse is the direction from the attacker's root to the struck bone, lifted, times
    /// (striker weight + <see cref="BlowBase"/>).</summary>
    public const int BlowBase = 100;
    /// <summary>The striker weight of a fist, and of every weapon that has lain in the arena.</summary>
    public const int FistWeight = 0, WeaponWeight = 100;
    /// <summary>Vertical lift added to a blow's direction for a fist, and for a weapon (a striker with weight).</summary>
    public const float FistLift = 0.5f, WeaponLift = 1.5f;
    /// <summary>Chance in ten that a computer fighter's blow on the player's body only sparks.</summary>
    public const int PlayerDodgeInTen = 5;

    // ---- going down and getting up ----------------------------------------------------------------

    /// <summary>Squared hip speeds of the settle watch: above the first the counter waits; at the
    /// <see cref="SettleFrames"/>th slow frame a hip at or below the second gets up.</summary>
    public const float MovingSpeedSq = 10f, RestingSpeedSq = 2f;
    public const int SettleFrames = 20;
    /// <summary>Seconds of the getting-up animation before the fighter acts again.</summary>
    public const float GetUpTime = 2f;
    /// <summary>Seconds after getting up in which walking into a knock-down zone does not count.</summary>
    public const float KnockDownZoneGrace = 3f;

    // ---- the match ----------------------------------------------------------------------------------

    /// <summary>Seconds from a match's start to the weapon drop.</summary>
    public const float WeaponDropDelay = 10f;
}
