// Items of the arena: the base record of things the match director places (computer fighters, power-ups).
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
public abstract class Item
{
    /// <summary>The object template of this item.</summary>
    public SceneObject? game;

    /// <summary>What kind of item this is; each kind answers its own constant.</summary>
    public abstract ItemEnum _ItemEnum { get; }
}

/// <summary>A computer-fighter item: its body template is <see cref="Item.game"/>.</summary>
[Serializable]
public sealed class AI : Item
{
    public override ItemEnum _ItemEnum => ItemEnum.AI;
}
