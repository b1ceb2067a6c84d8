// Items of the arena: the base record of things the match director places (computer fighters...).
using Kelm.Engine;

namespace Kelm.Game;

public enum ItemEnum
{
    Animal = 0,
    Botany = 1,
    AI = 2,
    Prop = 3,
}

[Serializable]
public class Item
{
    /// <summary>The object template of this item.</summary>
    public SceneObject? game;
    public ItemEnum itemEnum = ItemEnum.AI;
}

/// <summary>A computer-fighter item: its body template is <see cref="Item.game"/>.</summary>
[Serializable]
public sealed class AI : Item
{
}
