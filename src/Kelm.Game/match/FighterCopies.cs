// The computer fighters of the next match, copied ahead while no match runs, one copy a frame: the match's
// set-up then puts these copies in the world where it would have made new ones, in the same order and the same
// way (World.Prepare / World.Instantiate(PreparedCopy)), so the match plays the same; copying the fighters' body
// and model templates was a third of the set-up's frame. Only copying is done ahead: nothing wakes, registers or
// draws from a generator before the match.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class FighterCopies
{
    readonly List<PreparedCopy> _copies = new();

    /// <summary>Copies waiting, of any template.</summary>
    public int Count => _copies.Count;

    /// <summary>Makes one more copy of <paramref name="template"/> when fewer than <paramref name="wanted"/> wait;
    /// returns whether it made one.</summary>
    public bool Fill(World world, SceneObject template, int wanted)
    {
        int have = 0;
        for (int i = 0; i < _copies.Count; i++)
            if (_copies[i].Original == template) have++;
        if (have >= wanted) return false;
        _copies.Add(world.Prepare(template));
        return true;
    }

    /// <summary>A copy of <paramref name="template"/> put in the world under <paramref name="parent"/>: a waiting one if
    /// there is one, else a new one.</summary>
    public SceneObject Instantiate(World world, SceneObject template, Transform? parent)
    {
        for (int i = 0; i < _copies.Count; i++)
        {
            if (_copies[i].Original != template) continue;
            var copy = _copies[i];
            _copies.RemoveAt(i);
            return world.Instantiate(copy, parent);
        }
        return world.Instantiate(template, parent);
    }
}
