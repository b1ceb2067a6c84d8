// Weapons and fists. A weapon lies in the arena until a fighter stands on it, then sits in the right fist and
// hurts harder; it falls back when its holder is knocked down. A fist is the same component on an object named
// "Null": held from the start and never dropped.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class WeaponScript : Behaviour
{
    public PlayerScript? PlayerScript;
    public AIBase? AIBase;
    public bool Play;
    public SceneObject? BoxingFX;
    public Collider? Item;
    public Collider? Detector;
    /// <summary>The striker's weight added to a blow's base strength ("Vovle" is its given name): 0 for a fist, 100 for a weapon.</summary>
    public int Vovle;


    public bool IsFist => SceneObject.Name == "Null";

    /// <summary>Children a striker may be given in a fight beyond its own: a weapon in the fist, and the hit effects
    /// of its blows (a finished one stays where it played until a blow elsewhere takes it).</summary>
    const int FightChildren = 16;

    protected override void Awake()
    {
        Transform.ReserveChildren(Transform.ChildCount + FightChildren);
        // The parts and the blade's renderers are found now, not at the first pick-up in a fight.
        FindParts();
        FindItemRenderers();
    }

    public void Init(PlayerScript? player, SceneObject? boxing)
    {
        PlayerScript = player;
        BoxingFX = boxing;
        _Main();
    }

    public void Init(AIBase? AI, SceneObject? boxing)
    {
        AIBase = AI;
        BoxingFX = boxing;
        _Main();
    }

    /// <summary>The held state: it can hurt; a weapon's strike collider waits for the swing's hitting moment.</summary>
    public void _Main()
    {
        Play = true;
        if (IsFist) return;
        FindParts();
        SetItemMaterial(SingleMono<SceneManager>.Instance.SimpleItems);
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
        }
        if (Item is not null)
        {
            Item.IsTrigger = true;
            Item.Enabled = false;
        }
        if (Detector is not null) Detector.Enabled = false;
    }

    /// <summary>The lying state: a solid thing on the floor that a fighter can pick up.</summary>
    public void Close()
    {
        if (!IsFist) Vovle = FighterTuning.WeaponWeight;
        FindParts();
        if (Detector?.SceneObject.GetComponent<WeaponSee>() is { } see) see.weaponScript = this;
        var rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = false;
        if (Item is not null)
        {
            Item.IsTrigger = false;
            Item.Enabled = true;
        }
        if (Detector is not null) Detector.Enabled = true;
        Play = false;
        SetItemMaterial(SingleMono<SceneManager>.Instance.Outline);
        if ((PlayerScript is not null || AIBase is not null) && rb is not null)
            rb.AddForce(Transform.Position + Vector3.UnitY, ForceMode.Impulse);
        PlayerScript = null;
        AIBase = null;
    }

    void FindParts()
    {
        Detector = Transform.Find("Detector")?.SceneObject.GetComponent<Collider>();
        Item = Transform.Find("ATT")?.SceneObject.GetComponent<Collider>();
    }

    MeshRenderer[]? _itemRenderers;
    Collider? _itemRenderersOf;

    /// <summary>The look of the blade: plain while held, outlined while lying. Its renderers are found once.</summary>
    void SetItemMaterial(Material? material)
    {
        if (material is null || Item is null) return;
        var renderers = FindItemRenderers();
        for (int i = 0; i < renderers.Length; i++) renderers[i].Material = material;
    }

    MeshRenderer[] FindItemRenderers()
    {
        if (Item is null) return Array.Empty<MeshRenderer>();
        if (_itemRenderers is null || _itemRenderersOf != Item)
        {
            _itemRenderers = Item.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            _itemRenderersOf = Item;
        }
        return _itemRenderers;
    }

    /// <summary>Shows the hit effect at the striker.</summary>
    public void PlayBoxingFX()
    {
        if (BoxingFX is null) return;
        SingleMono<SceneManager>.Instance.HitEffects.Play(BoxingFX, Transform);
    }
}

/// <summary>The pick-up detector on a weapon's child "Detector": a fighter standing in it is offered the weapon.</summary>
public sealed class WeaponSee : Behaviour
{
    public WeaponScript? weaponScript;

    protected override void OnTriggerEnter(Collider other) => Offer(other);
    protected override void OnTriggerStay(Collider other) => Offer(other);

    void Offer(Collider other)
    {
        if (weaponScript is null || weaponScript.Play) return;
        var obj = other.SceneObject;
        if (obj.GetComponent<PlayerScript>() is { } player) player.SetATT(weaponScript);
        else if (obj.GetComponent<AIBase>() is { } ai) ai.SetATT(weaponScript);
    }
}

/// <summary>Copies of hit effects kept for reuse: a blow shows a finished copy again instead of making a new one.</summary>
public sealed class HitEffectPool
{
    readonly List<(SceneObject Template, SceneObject Copy, ParticleSystem? Particles)> _copies = new();

    public int Count => _copies.Count;

    /// <summary>Shows <paramref name="template"/> as a child of <paramref name="striker"/>, at its position.</summary>
    public void Play(SceneObject template, Transform striker)
    {
        SceneObject? fx = null;
        ParticleSystem? particles = null;
        // A finished copy already on this striker first: copies then do not pile up on the strikers that hit most.
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var e = _copies[i];
            if (e.Copy.IsGone) { _copies.RemoveAt(i); continue; }
            if (e.Template != template || (e.Particles is not null && e.Particles.IsPlaying)) continue;
            if (fx is not null && e.Copy.Transform.Parent != striker) continue;
            fx = e.Copy;
            particles = e.Particles;
            if (e.Copy.Transform.Parent == striker) break;
        }
        if (fx is null)
        {
            fx = striker.SceneObject.World.Instantiate(template, striker);
            particles = fx.GetComponentInChildren<ParticleSystem>(true);
            if (particles is not null) particles.DestroyOnFinish = false;
            _copies.Add((template, fx, particles));
        }
        else if (fx.Transform.Parent != striker) fx.Transform.SetParent(striker, false);
        fx.Transform.Position = striker.Position;
        fx.SetActive(true);
        particles?.Play();
    }

    /// <summary>Makes copies of <paramref name="template"/> ahead of the blows, until <paramref name="count"/> of them
    /// wait under <paramref name="holder"/>, switched off: a match's blows then show copies instead of making them.</summary>
    public void Warm(SceneObject template, int count, Transform holder)
    {
        int have = 0;
        for (int i = 0; i < _copies.Count; i++)
            if (_copies[i].Template == template && !_copies[i].Copy.IsGone) have++;
        for (; have < count; have++)
        {
            var fx = holder.SceneObject.World.Instantiate(template, holder);
            var particles = fx.GetComponentInChildren<ParticleSystem>(true);
            if (particles is not null) particles.DestroyOnFinish = false;
            _copies.Add((template, fx, particles));
            Rest(fx);
        }
    }

    /// <summary>Takes up to <paramref name="keep"/> copies of each effect back under <paramref name="holder"/>,
    /// switched off, before the match that holds them (on fighters and weapons) is cleared away, so the next match
    /// reuses them; the copies beyond those go with the match (destroyed here: the weapons they sit on are kept
    /// for the next match).</summary>
    public void Park(Transform holder, int keep)
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
            if (_copies[i].Copy.IsGone) _copies.RemoveAt(i);
        int w = 0;
        for (int i = 0; i < _copies.Count; i++)
        {
            var entry = _copies[i];
            int kept = 0;
            for (int k = 0; k < w; k++)
                if (_copies[k].Template == entry.Template) kept++;
            if (kept >= keep)
            {
                entry.Copy.World.Destroy(entry.Copy);
                continue;
            }
            if (entry.Copy.Transform.Parent != holder) entry.Copy.Transform.SetParent(holder, false);
            Rest(entry.Copy);
            _copies[w++] = entry;
        }
        _copies.RemoveRange(w, _copies.Count - w);
    }

    /// <summary>Switches a copy off with its particles stopped and cleared, their buffers made.</summary>
    static void Rest(SceneObject fx)
    {
        var systems = fx.GetComponentsInChildren<ParticleSystem>(true);
        for (int k = 0; k < systems.Length; k++)
        {
            systems[k].Play(withChildren: false);
            systems[k].Stop();
            systems[k].Clear();
        }
        fx.SetActive(false);
    }
}
