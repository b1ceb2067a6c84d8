// The match director: builds the arena of the chosen level, places the fighters, drops weapons, keeps the
// list of fighters still in, decides victory and defeat, and clears the match away. Between matches it keeps
// the showcase: the player's dressed figure on the chosen arena, filmed by "BaseCamera".
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class SceneManager : SingleMono<SceneManager>
{
    /// <summary>The arena of the running match ("panel": the floating platform).</summary>
    public SceneObject? Panl;
    /// <summary>The arena's start points (the children of its "Scaler" object); the player stands on the last.</summary>
    public List<SceneObject> scalerS = new();
    public SceneObject? ItemParent;
    public int Level;
    public LevelSerialization[] LevelS = Array.Empty<LevelSerialization>();
    public List<AIBase> aIBases = new();
    public List<SceneObject> People = new();
    public AnimatorController? runtimeAnimatorControllers;
    public bool Play;
    public Material? Outline;
    public Material? SimpleItems;
    public bool Bo_Win;
    public Camera? BaseCamera;
    public Transform? ModelShowPos;
    public SceneObject? ModelShow;
    public Material? PlayerMaterial;
    public Animator? ModelShowAnimator;
    public ModelShowItem? modelShowItem;
    /// <summary>The showcase's arena ("model panel show"): the platform the menu figure stands on.</summary>
    public SceneObject? ModePanlShow;
    public Dictionary<string, SceneObject> keyValueModePanlShow = new(StringComparer.Ordinal);
    public PlayerScript? Player;
    public List<string> PlayerNameData = new();
    public List<int> PlayerUsedId = new();

    /// <summary>The running match's own random generator (names, dress, weapon drops, dodges), seeded from its
    /// set-up, so nothing outside the match draws from it and a replay draws the same numbers.</summary>
    public GameRandom MatchRandom { get; } = new(1);

    /// <summary>The set-up of the running (or last) match.</summary>
    public MatchSetup? Setup { get; private set; }

    /// <summary>Recording, keeping and playing back matches.</summary>
    public MatchReplays Replays { get; private set; } = null!;

    /// <summary>The running match is a round of a party (several people on one screen), or null.</summary>
    public PartySetup? Party { get; private set; }

    /// <summary>The people's fighters of a party round, in the order of <see cref="PartySetup.People"/>; the first is
    /// <see cref="Player"/>. Empty outside party rounds.</summary>
    public List<PlayerScript> PartyPeople { get; } = new(PartySetup.MaxPeople);

    /// <summary>Where the fighters of a party round start: the computer fighters', then the people's.</summary>
    readonly List<Vector3> _partySpots = new(PartySetup.MaxFighters);

    /// <summary>A party round has been decided: the fighter left standing (null when the last ones went out together).</summary>
    public event Action<SceneObject?>? RoundDecided;

    /// <summary>The running match is a replay: it pays nothing, saves nothing and opens no result screen.</summary>
    public bool Replaying { get; private set; }

    /// <summary>Hit effects kept for reuse.</summary>
    public HitEffectPool HitEffects { get; } = new();

    /// <summary>Hit effects made ahead at a match start, at least: blows in quick succession each show their own.
    /// A larger field gets more (<see cref="HitEffectCopiesFor"/>).</summary>
    const int HitEffectCopies = 24;

    /// <summary>The hit effects kept for a match of <paramref name="fighters"/>: in a five-fighter match up to 21
    /// played at once (a heap of fighters all hitting), in a 32-fighter one up to 28.</summary>
    public static int HitEffectCopiesFor(int fighters) => Math.Max(HitEffectCopies, 2 * fighters);

    int _hitEffectCopies = HitEffectCopies;

    /// <summary>Weapons made ahead for the drops (at the first set-up, then as a match is cleared; those not dropped
    /// wait for the next match).</summary>
    public WeaponRack Weapons { get; } = new();

    /// <summary>Copies of each weapon ready at a match start: a drop draws up to three, any of them alike.</summary>
    const int WeaponCopies = 3;

    /// <summary>Makes the weapon rack and the hit effects before the first match (the boot screen asks while its bar
    /// fills): the first match's set-up then only tops them up, as every later match's does.</summary>
    public void MakePoolsAhead()
    {
        WarmWeapons();
        WarmHitEffects();
    }

    /// <summary>Makes the weapon rack good: <see cref="WeaponCopies"/> of each weapon waiting.</summary>
    void WarmWeapons() => Weapons.Warm(Main.resourcesInfoData.WeaponS, WeaponCopies, Transform);

    /// <summary>Makes the hit-effect pool good: <c>_hitEffectCopies</c> waiting.</summary>
    void WarmHitEffects()
    {
        if (World.Content.Load<SceneObject>(IkRagdoll.HitEffectTemplate) is { } fx) HitEffects.Warm(fx, _hitEffectCopies, Transform);
    }

    /// <summary>The next match's computer fighters (bodies and models), copied ahead between matches.</summary>
    public FighterCopies Fighters { get; } = new();

    // Match events for hosts that report a match as it goes (the headless runner's log, the demo mode).
    public event Action<SceneObject>? FighterEliminated;
    public event Action<IkRagdoll>? FighterKnockedDown;
    public event Action? MatchWon;
    public event Action? PlayerFell;
    public event Action? MatchStarted;

    static KelmMainManager Main => Single<KelmMainManager>.Instance;

    // ---- set-up ----------------------------------------------------------------------------------

    /// <summary>Between matches, copies one computer fighter's body or model a frame for a match on the chosen arena.</summary>
    protected override void Update()
    {
        if (Play || LevelS.Length == 0) return;
        var level = LevelS[ClampLevel(GameState.CurrentLevel)];
        var body = level.AiS?.game;
        var model = Main.resourcesInfoData.models;
        if (body is null || model is null) return;
        int fighters = (level.Panet?.Transform.Find("Scaler")?.ChildCount ?? 0) - 1;
        if (fighters < 1) return;
        if (!Fighters.Fill(World, body, fighters)) Fighters.Fill(World, model, fighters);
    }

    public void Init()
    {
        LevelS = Main.LevelInfoData.LevelS;
        CamreaInit();
        JianInit();
        runtimeAnimatorControllers = Main.resourcesInfoData.runtimeAnimatorControllers;
        Outline = World.Content.Load<Material>("Material/Outline");
        SimpleItems = World.Content.Load<Material>("Material/SimpleItems");
        Replays = new MatchReplays(this);
    }

    /// <summary>"Camera init": sets up the showcase camera of the menus.</summary>
    void CamreaInit()
    {
        var cameraObject = World.Find("BaseCamera");
        if (cameraObject is null)
        {
            World.Log.Error("SceneManager: the scene has no camera \"BaseCamera\"");
        }
        else
        {
            BaseCamera = cameraObject.GetComponent<Camera>();
            ModelShowPos = cameraObject.Transform.ChildCount > 0 ? cameraObject.Transform.GetChild(0) : cameraObject.Transform;
        }
        PlayerMaterial = World.Content.Load<Material>("Prefabs/Shader/Player");
        var template = World.Content.Load<SceneObject>("Prefabs/ModelShow/ModelShow");
        if (template is not null && ModelShowPos is not null)
        {
            ModelShow = World.Instantiate(template, ModelShowPos);
            ModelShowAnimator = ModelShow.GetComponentInChildren<Animator>(true);
            // The showcase wears the player's body material, so a new colour shows at once.
            var skin = ModelShow.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (skin is not null && PlayerMaterial is not null) skin.SharedMaterial = PlayerMaterial;
            modelShowItem = ModelShow.GetComponentInChildren<ModelShowItem>(true);
            modelShowItem?.Init();
        }
        else World.Log.Error("SceneManager: no showcase figure \"Prefabs/ModelShow/ModelShow\"");
        if (LevelS.Length > 0) ReplaceModel(GameState.Hat, GameState.Decorate, ClampLevel(GameState.CurrentLevel));
    }

    /// <summary>Sets up the 3D showcase root ("jian": the showcase's stand).</summary>
    void JianInit()
    {
        PlayerInit();
        PlayerNameData = Main.IsChineseLanguage ? Main.playerNameData.ChineseNames : Main.playerNameData.EnglishNames;
    }

    public void PlayerInit()
    {
        var template = GameTools.ResGameObject("Prefabs/Main/Player");
        if (template is null)
        {
            World.Log.Error("SceneManager: no player template \"Prefabs/Main/Player\"");
            return;
        }
        var copy = World.Instantiate(template);
        Player = copy.GetComponent<PlayerScript>();
        if (Player is null) World.Log.Error("SceneManager: \"Prefabs/Main/Player\" has no PlayerScript");
        Player?.Init();
    }

    int ClampLevel(int level) => Math.Clamp(level, 0, Math.Max(0, LevelS.Length - 1));

    // ---- the match -------------------------------------------------------------------------------

    /// <summary>Starts a match on the level <see cref="GameState.CurrentLevel"/>, recorded.</summary>
    public void Show()
    {
        if (World.PastPhysics)
        {
            // A match starts before a frame's physics step, as the menu's button starts it, so that its first frame
            // is a whole frame of the match and a replay can begin with the same one.
            World.Dispatcher.Post(Show);
            return;
        }
        Show(MatchSetup.ForNewMatch(World), replay: false);
    }

    /// <summary>Starts a match of <paramref name="setup"/>; a replay (<paramref name="replay"/>) is not recorded and
    /// changes nothing outside the match.</summary>
    public void Show(MatchSetup setup, bool replay)
    {
        if (LevelS.Length == 0 || Player is null)
        {
            World.Log.Error("SceneManager: no level or no player fighter; the match cannot start");
            return;
        }
        if (Play) RecyclePanet();
        Setup = setup;
        Party = setup.Party;
        Replaying = replay;
        MatchRandom.Reseed(setup.Seed);
        // The picture's own draws (shake, sound variation) start from the match's seed too, so a replay looks alike.
        if (SingleMono<FightFeel>.Exists) SingleMono<FightFeel>.Instance.Random.Reseed(unchecked(setup.Seed * 31 + 7));
        World.ReseedParticles(unchecked(setup.Seed * 131 + 17));
        World.PhysicsCarry = setup.PhysicsCarry;
        Level = ClampLevel(setup.Level);
        // The weapon rack is made good before the arena, whether this is the first match or a later one.
        WarmWeapons();
        LoadPanet(Level);
        ItemParent = new SceneObject(World, "ItemParent");
        SetModelShow(false, false);
        scalerS.Clear();
        var scaler = Panl?.Transform.Find("Scaler");
        if (scaler is not null)
            for (int i = 0; i < scaler.ChildCount; i++) scalerS.Add(scaler.GetChild(i).SceneObject);
        if (Party is not null)
        {
            PartyPlacement.Spread(Panl, Party.Fighters, _partySpots);
            LoadAI(Party.Computers);
        }
        else LoadAI(scalerS.Count - 1);
        // The computer fighters are in it; the weapons of the drop and those the fighters let fall come in the fight.
        ItemParent.Transform.ReserveChildren(ItemParent.Transform.ChildCount + 2 * WeaponCopies + 4);
        _hitEffectCopies = HitEffectCopiesFor(aIBases.Count + (Party?.People.Length ?? 1));
        WarmHitEffects();
        WarmWeapons();
        if (Party is not null) ShowPartyPeople(Party);
        else
        {
            Player.Slot = -1;
            People.Add(Player.SceneObject);
            PlayerShow();
            GroupCamera.Of(Player)?.End();
        }
        for (int i = 0; i < aIBases.Count; i++) aIBases[i].Show();
        Bo_Win = false;
        PlayerOut = false;
        Play = true;
        Invoke(nameof(LoadWeapon), FighterTuning.WeaponDropDelay);
        if (Party is not null) Invoke(nameof(PartyRoundTimeUp), PartyRoundLimit);
        if (!replay) Replays.BeginRecording(setup);
        MatchStarted?.Invoke();
    }

    /// <summary>"Load panel": instantiates the arena of <paramref name="level"/> for a match.</summary>
    void LoadPanet(int level)
    {
        var template = LevelS[level].Panet;
        if (template is null)
        {
            World.Log.Error($"SceneManager: level {level} has no arena");
            return;
        }
        Panl = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Makes <paramref name="n"/> computer fighters on the first start points (a party round: on the first
    /// spots of its spread).</summary>
    void LoadAI(int n)
    {
        ResetName();
        if (n < 1) return;
        var level = LevelS[Level];
        var body = level.AiS.game;
        var model = Main.resourcesInfoData.models;
        if (body is null || model is null)
        {
            World.Log.Error($"SceneManager: level {Level} has no computer-fighter template or the catalogue has no model");
            return;
        }
        var names = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            var root = Fighters.Instantiate(World, body, ItemParent!.Transform);
            root.SetActive(true);
            var mc = Fighters.Instantiate(World, model, root.Transform);
            mc.Transform.LocalPosition = Vector3.Zero;
            mc.Transform.LocalRotation = Quaternion.Identity;
            var animator = mc.GetComponentInChildren<Animator>(true);
            if (animator is not null && runtimeAnimatorControllers is not null) animator.Controller = runtimeAnimatorControllers;
            if (Party is not null) PlaceOnSpot(root, i);
            else AiPlayerPos(root, i);
            var ai = aiAddSprite(mc, root);
            aIBases.Add(ai);
            string name = GetPlayerName();
            names.Add(name);
            ai.PlayerName = name;
            People.Add(root);
        }
    }

    /// <summary>Makes a computer fighter of a root and a model: dresses the model and adds the fighter's behaviour.</summary>
    AIBase aiAddSprite(SceneObject mc, SceneObject obj)
    {
        var ai = obj.AddComponent<AIBase>();
        ai.Init(mc);
        return ai;
    }

    public void PlayerShow()
    {
        var cam = Player!.cameraScript?._MianCamer;
        if (cam is not null) cam.BackgroundColor = LevelS[Level].CameColor;
        Player.Show();
    }

    /// <summary>The people of a party round: each a new fighter of the player's template, made with the round (so a
    /// replay finds their bodies made in the order the round made them), without a camera of its own: the round's
    /// camera, the player's rig, frames them all. The player's own fighter stays put away.</summary>
    void ShowPartyPeople(PartySetup party)
    {
        PartyPeople.Clear();
        var template = GameTools.ResGameObject("Prefabs/Main/Player");
        int n = party.People.Length;
        // Two blows that land in the same step are taken in the order the fighters were made, and the first one
        // struck loses its own swing: the round's seed picks who is made first, so nobody keeps that edge.
        int first = (int)((uint)Setup!.Seed % (uint)Math.Max(1, n));
        _partyFirst = first;
        var made = new PlayerScript?[n];
        for (int k = 0; k < n && template is not null; k++)
        {
            int i = (first + k) % n;
            var copy = World.Instantiate(template, ItemParent!.Transform);
            var person = copy.GetComponent<PlayerScript>();
            if (person is null) continue;
            person.InitPerson();
            var p = party.People[i];
            person.Slot = p.Slot;
            person.PartyNumber = i + 1;
            person.PartyColour = p.Colour;
            person.PartyHat = p.Hat;
            made[i] = person;
        }
        for (int i = 0; i < n; i++)
        {
            if (made[i] is not { } person) continue;
            PartyPeople.Add(person);
            People.Add(person.SceneObject);
        }
        var rig = Player!.cameraScript;
        if (rig?._MianCamer is { } cam) cam.BackgroundColor = LevelS[Level].CameColor;
        for (int k = 0; k < n; k++) made[(first + k) % n]?.Show();
        if (rig is not null && PartyPeople.Count > 0 && PartyPeople[0].ikRagdoll?.CameraFollowTrm is { } hip) rig.Show(hip);
        GroupCamera.Of(Player, make: true)?.Begin();
    }

    /// <summary>The person a party round made first; the start places turn with it (the spread's spots are not all alike:
    /// the first ones lie at its far corners).</summary>
    int _partyFirst;

    void PlaceOnSpot(SceneObject fighter, int spot)
    {
        if (spot < 0 || spot >= _partySpots.Count) return;
        var at = _partySpots[spot];
        fighter.Transform.Position = at;
        var toCentre = -at with { Y = 0 };
        if (toCentre.LengthSquared() > 1e-6f) fighter.Transform.Rotation = MathUtil.LookRotation(toCentre);
        if (fighter.GetComponent<Rigidbody>() is { } rb) rb.Velocity = Vector3.Zero;
    }

    public void GetPos(SceneObject player)
    {
        if (Party is not null)
        {
            for (int i = 0; i < PartyPeople.Count; i++)
                if (PartyPeople[i].SceneObject == player) PlaceOnSpot(player, Party.Computers + (i + _partyFirst) % Party.People.Length);
            return;
        }
        if (scalerS.Count == 0) return;
        PlaceOn(player, scalerS[^1]);
    }

    public void AiPlayerPos(SceneObject player, int count)
    {
        if (count < 0 || count >= scalerS.Count) return;
        PlaceOn(player, scalerS[count]);
    }

    static void PlaceOn(SceneObject fighter, SceneObject point)
    {
        fighter.Transform.Position = point.Transform.Position;
        // The physics body follows the transform from the next step; a stale move target must not pull it back.
        if (fighter.GetComponent<Rigidbody>() is { } rb) rb.Velocity = Vector3.Zero;
    }

    /// <summary>Draws a name not drawn since the last <see cref="ResetName"/>; once every name of the pool
    /// has been drawn, names may repeat (a pool smaller than the field never stalls the match).</summary>
    public string GetPlayerName()
    {
        int count = PlayerNameData.Count;
        if (count == 0) return "";
        int index;
        if (PlayerUsedId.Count >= count)
        {
            index = MatchRandom.Range(0, count);
        }
        else
        {
            do index = MatchRandom.Range(0, count);
            while (PlayerUsedId.Contains(index));
        }
        PlayerUsedId.Add(index);
        return PlayerNameData[index];
    }

    public void ResetName() => PlayerUsedId.Clear();

    /// <summary>Drops two or three weapons onto the arena's diagonal, 15 units above its origin.</summary>
    public void LoadWeapon()
    {
        if (!Play || Panl is null || Panl.IsGone || ItemParent is null || ItemParent.IsGone) return;
        var weapons = Main.resourcesInfoData.WeaponS;
        if (weapons.Count == 0) return;
        int k = MatchRandom.Range(2, 4);
        for (int i = 0; i < k; i++)
        {
            var template = weapons[MatchRandom.Range(0, weapons.Count)];
            var weapon = Weapons.Take(template, ItemParent.Transform);
            float r = MatchRandom.Range(-6f, 6f);
            weapon.Transform.Position = new Vector3(r, Panl.Transform.Position.Y + 15f, r);
            weapon.GetComponent<WeaponScript>()?.Close();
        }
    }

    /// <summary>A fighter with root <paramref name="obj"/> has left the playing space.</summary>
    public void RemoveDieObj(SceneObject obj)
    {
        if (Bo_Win) return;
        FighterEliminated?.Invoke(obj);
        if (Party is not null)
        {
            PartyEliminated(obj);
            return;
        }
        if (Player is not null && obj == Player.SceneObject)
        {
            PlayerOut = true;
            Replays.MarkDecidingMoment();
            PlayerFell?.Invoke();
            // A replay plays the revive where the recording has it; it offers nothing.
            if (!Replaying) SingleMono<GlobalCanvas>.Instance.OpenUI("ContinueUI", UILayer.Middle);
            return;
        }
        People.Remove(obj);
        if (People.Count == 1)
        {
            // The player is out and the revive offer is open: no victory starts behind it (a decline would clear
            // the match and the victory would still pay and open its screen over the menu). A revive wins it.
            if (!PlayerOut) Victory();
            return;
        }
        for (int i = 0; i < People.Count; i++)
        {
            var root = People[i];
            if (Player is not null && root == Player.SceneObject) continue;
            root.GetComponent<AIBase>()?.AttackObject.Remove(obj);
        }
    }

    /// <summary>A party round: whoever goes out is out (nobody is offered a revive); the last one standing takes the round.</summary>
    void PartyEliminated(SceneObject obj)
    {
        if (!People.Remove(obj)) return;
        for (int i = 0; i < aIBases.Count; i++) aIBases[i].AttackObject.Remove(obj);
        if (People.Count > 1) return;
        var winner = People.Count == 1 ? People[0] : null;
        Replays.MarkDecidingMoment();
        Bo_Win = true;
        if (winner?.GetComponent<PlayerScript>() is { } person) person.Win();
        MatchWon?.Invoke();
        RoundDecided?.Invoke(winner);
    }

    /// <summary>Game seconds a party round may last: two fighters who cannot reach each other (one up on a block the
    /// other's fists pass under, say) would otherwise hold the party for ever.</summary>
    public const float PartyRoundLimit = 90f;

    /// <summary>A party round's time is up with more than one fighter standing: nobody takes it. A timed call on game
    /// time, so a replay of the round ends it at the same step.</summary>
    void PartyRoundTimeUp()
    {
        if (!Play || Party is null || Bo_Win) return;
        World.Log.Info($"party round: time is up with {People.Count} fighters in; nobody takes it");
        Replays.MarkDecidingMoment();
        Bo_Win = true;
        RoundDecided?.Invoke(null);
    }

    /// <summary>The player's fighter has gone out and the revive offer stands: from the fall to a revive or the
    /// match's clearing.</summary>
    bool PlayerOut;

    void Victory()
    {
        Replays.MarkDecidingMoment();
        Bo_Win = true;
        Player?.Win();
        MatchWon?.Invoke();
    }

    /// <summary>The revive: the player's fighter is rebuilt on its spawn point and fights on. Recorded, so a replay
    /// revives at the same moment.</summary>
    public void Revive()
    {
        if (Player is null) return;
        Replays.MarkRevive();
        Player.Close();
        Player.Show();
    }

    /// <summary>The player is back after a revive: when every opponent went out while the offer stood, that is a
    /// victory now.</summary>
    public void PlayerRevived()
    {
        PlayerOut = false;
        if (Play && !Bo_Win && People.Count == 1 && Player is not null && People[0] == Player.SceneObject) Victory();
    }

    internal void ReportKnockDown(IkRagdoll body) => FighterKnockedDown?.Invoke(body);

    /// <summary>Ends the running match and clears it away. The match's pending weapon drop is cancelled, so it
    /// neither reaches into the destroyed arena nor drops into the next match.</summary>
    public void RecyclePanet()
    {
        if (Play) Replays.MatchEnded();
        Play = false;
        Replaying = false;
        CancelInvoke(nameof(LoadWeapon));
        CancelInvoke(nameof(PartyRoundTimeUp));
        // Copies on strikers that went during the fight (a weapon off the arena) are made good too, so every
        // match starts with the same pool.
        HitEffects.Park(Transform, _hitEffectCopies);
        WarmHitEffects();
        // The dropped weapons go with the match; the rack is made good now, while nothing is being fought.
        Weapons.Release();
        WarmWeapons();
        aIBases = new List<AIBase>();
        People = new List<SceneObject>();
        Bo_Win = false;
        PlayerOut = false;
        scalerS = new List<SceneObject>();
        if (Panl is not null) World.Destroy(Panl);
        if (ItemParent is not null) World.Destroy(ItemParent);
        Panl = null;
        ItemParent = null;
        Player?.cameraScript?.StopFlourish();
        Player?.Close();
        // The other people's fighters went with the item container.
        PartyPeople.Clear();
        _partySpots.Clear();
        Party = null;
    }

    /// <summary>A checksum of the running match's state: every object of the arena, the item container and the
    /// player's fighter (where and how it stands), who is still in, and the match's random generator.</summary>
    public uint StateChecksum()
    {
        var h = new StateHash();
        h.Add(Level);
        h.Add(People.Count);
        h.Add(Bo_Win);
        h.Add(PlayerOut);
        if (Party is not null) h.Add(PartyPeople.Count);
        h.Add(MatchRandom.StateHash);
        if (Panl is not null) HashTree(ref h, Panl.Transform);
        if (ItemParent is not null) HashTree(ref h, ItemParent.Transform);
        if (Player is not null && Player.mainTransform is { } body)
        {
            h.Add(Player.Transform.Position);
            h.Add(Player.Transform.Rotation);
            HashTree(ref h, body.Transform);
        }
        return h.Value;
    }

    /// <summary>The poses of what takes part in the fight: objects with a body or a collider (display-only objects,
    /// such as a hit effect taken from the pool, are left out: they may differ without the fight differing).</summary>
    static void HashTree(ref StateHash h, Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Rigidbody>() is not null || o.GetComponent<Collider>() is not null)
        {
            h.Add(t.Position);
            h.Add(t.Rotation);
        }
        for (int i = 0; i < t.ChildCount; i++) HashTree(ref h, t.GetChild(i));
    }

    // ---- the showcase ----------------------------------------------------------------------------

    public void SetModelShow(bool A, bool win)
    {
        BaseCamera?.SceneObject.SetActive(A);
        ModePanlShow?.SetActive(A);
        ModelShowAnimator?.Play(win ? "Win" : "Idle");
    }

    public void ReplaceModel(int hat, int decorate, int Plant)
    {
        if (Plant < 0 || Plant >= LevelS.Length) return;
        if (BaseCamera is not null) BaseCamera.BackgroundColor = LevelS[Plant].CameColor;
        ModePanlShow?.SetActive(false);
        ModePanlShow = LoadModelShowPanet(Plant);
        if (modelShowItem is not null)
        {
            ShowOnly(modelShowItem.HatS, hat);
            ShowOnly(modelShowItem.DecorateS, decorate);
        }
    }

    static void ShowOnly(List<SceneObject> items, int index)
    {
        for (int i = 0; i < items.Count; i++) items[i]?.SetActive(i == index);
    }

    /// <summary>The showcase figure in a party winner's <paramref name="colour"/> and <paramref name="hat"/>; null gives
    /// it back the player's own look.</summary>
    public void ShowcaseLook(Color? colour, int hat)
    {
        var skin = ModelShow?.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (colour is { } c)
        {
            if (skin is not null && PlayerMaterial is not null)
            {
                _partyShowMaterial ??= PlayerMaterial.Clone();
                _partyShowMaterial.Color = c;
                skin.SharedMaterial = _partyShowMaterial;
            }
            if (modelShowItem is not null)
            {
                ShowOnly(modelShowItem.HatS, hat);
                ShowOnly(modelShowItem.DecorateS, -1);
            }
            return;
        }
        if (skin is not null && PlayerMaterial is not null) skin.SharedMaterial = PlayerMaterial;
        Model_Z();
    }

    Material? _partyShowMaterial;

    public void Model_Z() => ReplaceModel(GameState.Hat, GameState.Decorate, GameState.CurrentLevel);

    SceneObject? LoadModelShowPanet(int level)
    {
        var template = LevelS[level].Panet;
        if (template is null) return null;
        string key = template.Name;
        if (keyValueModePanlShow.TryGetValue(key, out var kept) && !kept.IsGone)
        {
            kept.SetActive(true);
            return kept;
        }
        var copy = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        keyValueModePanlShow[key] = copy;
        return copy;
    }
}
