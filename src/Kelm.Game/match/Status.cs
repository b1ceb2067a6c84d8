// Shared states of fighters and the fight camera, and what a fighter holds.
namespace Kelm.Game;

/// <summary>Fighter and camera status. The player's fighter uses Walk, Downed and Null; computer fighters use
/// Idle, Attack, Walk and Downed; the fight camera uses Idle, Attack and Null.</summary>
public enum Status
{
    Idle = 0,
    Attack = 1,
    Walk = 2,
    Downed = 3,
    Null = 4,
    Fly = 5,
}

/// <summary>What a fighter holds; fighters are only ever given Null and Weapon.</summary>
public enum Grab
{
    Null = 0,
    Weapon = 1,
    Person = 2,
}
