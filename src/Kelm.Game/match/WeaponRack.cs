// The weapons a match drops, made ahead: the drop only takes copies off the rack, switches them on and places
// them, instead of copying templates in the middle of a fight. A copy taken belongs to its match (it lives under
// the match's item container and goes when the match is cleared); the rack is then made good.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class WeaponRack
{
    sealed class Copy(SceneObject template, WeaponScript weapon)
    {
        public readonly SceneObject Template = template;
        public readonly WeaponScript Weapon = weapon;
        /// <summary>Taken for the running match: it goes with it, whatever becomes of it in the fight (a weapon
        /// can be switched off there, so being switched off does not mean being on the rack).</summary>
        public bool Taken;
    }

    readonly List<Copy> _copies = new();

    /// <summary>Copies on the rack or out in the running match.</summary>
    public int Count => _copies.Count;

    /// <summary>Makes copies until <paramref name="count"/> of each template wait on the rack under
    /// <paramref name="holder"/>, switched off (between matches).</summary>
    public void Warm(List<SceneObject> templates, int count, Transform holder)
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
            if (_copies[i].Weapon.IsGone) _copies.RemoveAt(i);
        for (int t = 0; t < templates.Count; t++)
        {
            var template = templates[t];
            if (template is null) continue;
            int have = 0;
            for (int i = 0; i < _copies.Count; i++)
                if (_copies[i].Template == template && !_copies[i].Taken) have++;
            for (; have < count; have++)
            {
                var copy = holder.SceneObject.World.Instantiate(template, holder);
                copy.SetActive(false);
                if (copy.GetComponent<WeaponScript>() is not { } weapon)
                {
                    holder.SceneObject.World.Destroy(copy);
                    break;
                }
                _copies.Add(new Copy(template, weapon));
            }
        }
    }

    /// <summary>A copy of <paramref name="template"/> off the rack, put under <paramref name="parent"/> in the template's
    /// local pose and switched on; a new copy when the rack has none left.</summary>
    public SceneObject Take(SceneObject template, Transform parent)
    {
        for (int i = 0; i < _copies.Count; i++)
        {
            var entry = _copies[i];
            if (entry.Template != template || entry.Taken || entry.Weapon.IsGone) continue;
            entry.Taken = true;
            var copy = entry.Weapon.SceneObject;
            copy.Transform.SetParent(parent, false);
            copy.Transform.LocalPosition = template.Transform.LocalPosition;
            copy.Transform.LocalRotation = template.Transform.LocalRotation;
            copy.Transform.LocalScale = template.Transform.LocalScale;
            // A new body, made now: bodies go in the order the match makes them, however long the copy waited.
            copy.GetComponent<Rigidbody>()?.ForgetKeptBody();
            copy.SetActive(true);
            return copy;
        }
        var made = parent.SceneObject.World.Instantiate(template, parent);
        if (made.GetComponent<WeaponScript>() is { } w) _copies.Add(new Copy(template, w) { Taken = true });
        made.SetActive(true);
        return made;
    }

    /// <summary>Forgets the copies taken in the match being cleared: they go with it.</summary>
    public void Release()
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
            if (_copies[i].Taken || _copies[i].Weapon.IsGone) _copies.RemoveAt(i);
    }
}
