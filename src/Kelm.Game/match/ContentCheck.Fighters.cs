// Content checks of the fighters: the model's skeleton and names, the animator controllers, the fighter roots,
// the fist, the weapons' colliders, the hit effect, the materials and the wardrobe lists.
using Kelm.Engine;

namespace Kelm.Game;

public sealed partial class ContentCheck
{
    /// <summary>What the fighters' controllers must offer: parameters (name, kind) and directly played states.</summary>
    public static readonly (string Name, AnimatorParameterType Type)[] FighterParameters =
    {
        ("Walk", AnimatorParameterType.Bool), ("Weapons", AnimatorParameterType.Bool),
        ("ItemOrPerson", AnimatorParameterType.Float), ("AttackCount", AnimatorParameterType.Float),
        ("Attack", AnimatorParameterType.Trigger),
    };

    /// <summary>
    /// CheckController looks up each name in both the shared controller and the model's own, so a
    /// name added here becomes a requirement on both.
    /// </summary>
    public static readonly string[] FighterStates = { "Idle", "Walk", "GettingUpDown", "GettingUpUP", "Win" };

    /// <summary>Names the fighter code looks up in the model.</summary>
    public static readonly string[] FighterBones = { "Hand_R", "Hand_L", "mixamorig:Head", "mixamorig:Spine1" };

    partial void CheckFighters();

    /// <summary>
    /// Each finding goes out through Error or Warning and the checks carry on, so one run reports
    /// as many faults as it can. Both data records must load: the "!" only silences the compiler,
    /// and a null record would throw at its first use.
    /// </summary>
    partial void CheckFighters()
    {
        var res = Content.Load<ResourcesInfoData>("Datas/ResourcesInfoData")!;
        if (Content.Load<SceneObject>("Prefabs/AI/MC") is { } model) CheckModel("Prefabs/AI/MC", model);
        CheckController("Datas/ResourcesInfoData: runtimeAnimatorControllers", res.runtimeAnimatorControllers);

        if (Content.Load<SceneObject>("Prefabs/Main/Player") is { } player)
        {
            CheckRoot("Prefabs/Main/Player", player, "Player");
            var rig = player.Transform.Find("PlayerCamera");
            // ChildCount is tested first because GetChild(0) needs a child to return.
            // CameraScript.Init takes its camera from that same child 0, so the order of the rig's
            // children matters. A player without a rig raises no error here.
            if (rig is not null && (rig.ChildCount == 0 || rig.GetChild(0).SceneObject.GetComponent<Camera>() is null))
                Error("Prefabs/Main/Player: the child 0 of \"PlayerCamera\" carries no Camera");
        }

        var levels = Content.Load<LevelInfoData>("Datas/LevelInfoData")!;
        // Levels may share a fighter template; the set lets each template be checked once, so its
        // faults are not repeated for every level.
        var seen = new HashSet<SceneObject>();
        foreach (var level in levels.LevelS)
        {
            // Add returns false for a template already in the set, so one condition skips both
            // empty level entries and repeats.
            if (level?.AiS?.game is not { } ai || !seen.Add(ai)) continue;
            string at = $"computer-fighter template \"{ai.Name}\"";
            CheckRoot(at, ai, "AI");
            // The "is not" pattern matches a missing capsule as well as one that is no trigger. It
            // has to be a capsule because AttackColl.SetRadius changes the radius of that shape
            // alone. AttackColl itself is looked for only once this test passes, when child 0 is
            // known to exist.
            if (ai.Transform.ChildCount == 0 || ai.Transform.GetChild(0).SceneObject.GetComponent<CapsuleCollider>() is not { IsTrigger: true })
                Error($"{at}: its first child needs a trigger CapsuleCollider (the attack zone)");
            else if (ai.Transform.GetChild(0).SceneObject.GetComponent<AttackColl>() is null)
                Error($"{at}: its first child has no AttackColl");
        }

        if (Content.Load<SceneObject>("Prefabs/Weapon/Null") is { } fist)
        {
            // RagdollCollider.OnBlow ignores a collider whose object has another tag, and one with
            // no WeaponScript on it or on a parent, so a fist lacking either would touch bones
            // without effect.
            if (fist.Tag != "Weapon") Error("Prefabs/Weapon/Null: the fist must be tagged \"Weapon\"");
            if (fist.GetComponent<Collider>() is not { IsTrigger: true }) Error("Prefabs/Weapon/Null: the fist needs a trigger collider");
            if (fist.GetComponent<WeaponScript>() is null) Error("Prefabs/Weapon/Null: the fist has no WeaponScript");
        }
        for (int i = 0; i < res.WeaponS.Count; i++)
        {
            if (res.WeaponS[i] is not { } w) continue;
            string at = $"weapon \"{w.Name}\"";
            if (w.GetComponent<Rigidbody>() is null) Error($"{at}: no Rigidbody on its root");
            var att = w.Transform.Find("ATT")?.SceneObject;
            // "ATT" is optional: a weapon without one passes, but one that has it must have it
            // complete.
            if (att is not null)
            {
                if (att.GetComponent<Collider>() is null) Error($"{at}: \"ATT\" has no collider (the strike collider)");
                if (att.GetComponent<MeshRenderer>() is null) Error($"{at}: \"ATT\" has no MeshRenderer (the weapon's look)");
                if (att.Tag != "Weapon") Error($"{at}: \"ATT\" must be tagged \"Weapon\" to hurt");
            }
            // A missing "Detector", one without a collider and one whose collider is solid all end
            // in this same error.
            if (w.Transform.Find("Detector")?.SceneObject.GetComponent<Collider>() is not { IsTrigger: true })
                Error($"{at}: \"Detector\" needs a trigger collider");
        }

        if (Content.Load<SceneObject>("Prefabs/Particle/BoxingFX") is not { } fx) Error("Prefabs/Particle/BoxingFX: missing (the hit effect)");
        else if (fx.GetComponent<ParticleSystem>() is null) Error("Prefabs/Particle/BoxingFX: no ParticleSystem on its root");
        foreach (var m in new[] { "Material/Outline", "Material/SimpleItems", "Prefabs/Shader/Player" })
            if (Content.Load<Material>(m) is null) Error($"{m}: missing (a material)");

        CheckWardrobe("Hat", res.Hat, res.HatUI, res.HatCoinS);
        CheckWardrobe("Decorate", res.Decorate, res.DecorateUI, res.DecorateCoinS);
    }

    /// <summary>
    /// A failed test does not return, so later steps must cope with what an earlier one found
    /// missing, such as a null animator.
    /// </summary>
    void CheckModel(string at, SceneObject model)
    {
        if (model.GetComponent<IkRagdoll>() is null) Error($"{at}: no IkRagdoll on the model object");
        var animator = model.GetComponent<Animator>();
        if (animator is null) Error($"{at}: no Animator on the model object");
        else CheckController($"{at}: the Animator's controller", animator.Controller);
        var mc = model.Transform.Find("MC");
        if (mc is null) Error($"{at}: no child \"MC\" (the body's look)");
        else if (mc.SceneObject.GetComponent<SkinnedMeshRenderer>() is null && mc.SceneObject.GetComponentInChildren<MeshRenderer>(true) is null)
            Error($"{at}: \"MC\" carries no renderer");
        foreach (var name in FighterBones)
        {
            var bone = model.Transform.FindDeep(name);
            // Only the "Hand_" names need the tag; for the head and spine, being present is
            // enough.
            if (bone is null) Error($"{at}: no bone \"{name}\"");
            else if (name.StartsWith("Hand_", StringComparison.Ordinal) && bone.SceneObject.Tag != "Weapon")
                Error($"{at}: \"{name}\" must be tagged \"Weapon\" (it carries a fist)");
        }
        var hip = FirstBody(model.Transform);
        if (hip is null) Error($"{at}: no bone with a Rigidbody (the hip comes first)");
        else if (!hip.SceneObject.Name.Contains("Hips", StringComparison.Ordinal))
            Warning($"{at}: the first bone with a Rigidbody is \"{hip.SceneObject.Name}\"; the body takes it for the hip");
        var bodies = model.GetComponentsInChildren<Rigidbody>(true);
        foreach (var b in bodies)
            if (b.SceneObject.GetComponent<Collider>() is null) Error($"{at}: bone \"{b.SceneObject.Name}\" has a Rigidbody but no collider");
        // The accepted range is wider than the 12 to 15 named in the message: 9 or 21 bodies warn,
        // while 10, 16 and 20 pass.
        if (bodies.Length is < 10 or > 20) Warning($"{at}: {bodies.Length} bones with a Rigidbody; a fighter has 12 to 15");
        // Bone paths are resolved from the model object, so renaming or re-parenting a bone breaks
        // the animation of that path even where FindDeep still finds the bone by name.
        if (animator?.Controller is { } c)
            foreach (var path in c.BonePaths)
                if (model.Transform.Find(path) is null) Error($"{at}: the controller animates \"{path}\", which the model does not have");
    }

    /// <summary>
    /// Searches depth first, testing a child before its descendants and those before the next
    /// sibling; the starting transform itself is not tested. If child A has no body but its child B
    /// has one, B is returned even when A's sibling C has a body too. Child order therefore decides
    /// which bone counts as the hip.
    /// </summary>
    static Transform? FirstBody(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.GetComponent<Rigidbody>() is not null) return c;
            if (FirstBody(c) is { } d) return d;
        }
        return null;
    }

    void CheckController(string at, AnimatorController? c)
    {
        // Returns after one error, since the parameter and state lookups below need a controller.
        if (c is null) { Error($"{at}: missing"); return; }
        foreach (var (name, type) in FighterParameters)
        {
            int i = c.ParameterIndex(name);
            // A negative index means the name is absent; the type is compared only for a parameter
            // that was found.
            if (i < 0) Error($"{at}: no parameter \"{name}\"");
            else if (c.Parameters[i].Type != type) Error($"{at}: the parameter \"{name}\" must be a {type.ToString().ToLowerInvariant()}");
        }
        foreach (var s in FighterStates)
            if (!c.HasState(s)) Error($"{at}: no state \"{s}\"");
    }

    /// <summary>
    /// The tag differs by caller, "Player" or "AI"; PropBase reacts to just these two, so a root
    /// with another tag could not take a pick-up by its own collider.
    /// </summary>
    void CheckRoot(string at, SceneObject root, string tag)
    {
        if (root.Tag != tag) Error($"{at}: the root must be tagged \"{tag}\"");
        if (root.GetComponent<Rigidbody>() is null) Error($"{at}: no Rigidbody on the root");
        if (root.GetComponent<CapsuleCollider>() is null) Error($"{at}: no CapsuleCollider on the root");
    }

    void CheckWardrobe(string list, List<SceneObject> items, List<Sprite> icons, List<int> prices)
    {
        string at = "Datas/ResourcesInfoData";
        // With one entry, only index 0 exists and a draw from index 1 up has nothing to pick; two
        // entries are the least that work.
        if (items.Count < 2) Error($"{at}: {list} holds {items.Count} entries; computer fighters draw from index 1 up");
        for (int i = 0; i < items.Count; i++)
            if (items[i] is null) Error($"{at}: {list} {i} is missing");
        // Icons and prices are compared by count alone. A differing icon count is an error, a
        // differing price count only a warning: 5 items with 4 icons and 4 prices give one of
        // each.
        if (icons.Count != items.Count) Error($"{at}: {list}UI has {icons.Count} icons for {items.Count} {list} entries");
        if (prices.Count != items.Count) Warning($"{at}: {list} has {items.Count} entries and {prices.Count} prices");
    }
}
