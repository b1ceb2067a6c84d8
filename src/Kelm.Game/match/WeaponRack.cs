// The weapons a match drops, made ahead and kept between matches: the drop only takes copies off the rack,
// switches them on and places them, instead of copying templates in the middle of a fight.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class WeaponRack
{
    readonly List<(SceneObject Template, WeaponScript Copy)> _copies = new();

    /// <summary>Copies made so far, on the rack or out in a match.</summary>
    public int Count => _copies.Count;

    /// <summary>Makes copies until <paramref name="count"/> of each template wait on the rack under
    /// <paramref name="holder"/>, switched off. Copies lost with a match (a fighter's model took a held one along)
    /// are forgotten and made again.</summary>
    public void Warm(List<SceneObject> templates, int count, Transform holder)
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
            if (_copies[i].Copy.IsGone) _copies.RemoveAt(i);
        for (int t = 0; t < templates.Count; t++)
        {
            var template = templates[t];
            if (template is null) continue;
            int have = 0;
            for (int i = 0; i < _copies.Count; i++)
                if (_copies[i].Template == template && !_copies[i].Copy.SceneObject.ActiveSelf) have++;
            for (; have < count; have++)
            {
                var copy = holder.SceneObject.World.Instantiate(template, holder);
                copy.SetActive(false);
                if (copy.GetComponent<WeaponScript>() is not { } weapon)
                {
                    holder.SceneObject.World.Destroy(copy);
                    break;
                }
                _copies.Add((template, weapon));
            }
        }
    }

    /// <summary>A copy of <paramref name="template"/> off the rack, put under <paramref name="parent"/> in the template's
    /// local pose and switched on; a new copy when the rack has none left.</summary>
    public SceneObject Take(SceneObject template, Transform parent)
    {
        for (int i = 0; i < _copies.Count; i++)
        {
            var (t, weapon) = _copies[i];
            if (t != template || weapon.IsGone || weapon.SceneObject.ActiveSelf) continue;
            var copy = weapon.SceneObject;
            copy.Transform.SetParent(parent, false);
            copy.Transform.LocalPosition = template.Transform.LocalPosition;
            copy.Transform.LocalRotation = template.Transform.LocalRotation;
            copy.Transform.LocalScale = template.Transform.LocalScale;
            copy.SetActive(true);
            return copy;
        }
        var made = parent.SceneObject.World.Instantiate(template, parent);
        if (made.GetComponent<WeaponScript>() is { } w) _copies.Add((template, w));
        made.SetActive(true);
        return made;
    }

    /// <summary>Takes every copy out in a match back onto the rack under <paramref name="holder"/>, switched off and
    /// belonging to nobody, before the match (its fighters and their fists) is cleared away.</summary>
    public void Park(Transform holder)
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var weapon = _copies[i].Copy;
            if (weapon.IsGone) { _copies.RemoveAt(i); continue; }
            var copy = weapon.SceneObject;
            if (!copy.ActiveSelf && copy.Transform.Parent == holder) continue;
            copy.SetActive(false);
            if (copy.Transform.Parent != holder) copy.Transform.SetParent(holder, false);
            weapon.PlayerScript = null;
            weapon.AIBase = null;
            weapon.Play = false;
            if (weapon.GetComponent<Rigidbody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
    }
}
