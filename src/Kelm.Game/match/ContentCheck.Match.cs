// Content checks of the match: arenas, spawn points, the fighter templates and the name pools.
using Kelm.Engine;

namespace Kelm.Game;

public sealed partial class ContentCheck
{
    /// <summary>
    /// Reports each finding through Error or Warning and carries on, so one run can list several
    /// faults; only a null entry, or a level with no arena, cuts its own checks short.
    /// </summary>
    partial void CheckMatch()
    {
        var levels = Content.Load<LevelInfoData>("Datas/LevelInfoData")!;
        if (levels.LevelS.Length == 0) Error("Datas/LevelInfoData: LevelS is empty; a match needs at least one level");
        // The largest number of computer fighters a level has room for, compared with the name
        // pools below. It stays 0 when no level has a usable "Scaler", and then neither name
        // warning can appear.
        int mostOpponents = 0;
        for (int i = 0; i < levels.LevelS.Length; i++)
        {
            var level = levels.LevelS[i];
            string at = $"Datas/LevelInfoData: level {i}";
            if (level is null) { Error($"{at} is empty"); continue; }
            // The checks below read the arena, so the level ends here; its thumbnail and fighter
            // template go unchecked until it has one.
            if (level.Panet is null) { Error($"{at} has no arena (Panet)"); continue; }
            if (level.PanetImage is null) Error($"{at} has no thumbnail (PanetImage)");
            if (level.AiS?.game is null) Error($"{at} has no computer-fighter template (AiS.game)");
            var scaler = level.Panet.Transform.Find("Scaler");
            // The children of "Scaler" are the spawn points, and one is not counted for a computer
            // fighter: 8 children give 7 opponents. A level with fewer than 2 leaves mostOpponents
            // as it was.
            if (scaler is null) Error($"{at}: the arena \"{level.Panet.Name}\" has no child \"Scaler\"");
            else if (scaler.ChildCount < 2) Error($"{at}: the arena's \"Scaler\" has {scaler.ChildCount} spawn points; at least 2 are needed");
            else mostOpponents = Math.Max(mostOpponents, scaler.ChildCount - 1);
            // PanlDieColl eliminates a fighter whose bone leaves its volume; without one, falling
            // off the arena would not trigger that.
            if (level.Panet.GetComponentInChildren<PanlDieColl>(true) is null) Error($"{at}: the arena has no playing space (PanlDieColl)");
        }

        var names = Content.Load<PlayerNameData>("Datas/PlayerNameData")!;
        // A short pool is a warning because names merely repeat: with 7 opponents, 6 names warn
        // and 7 do not.
        if (names.ChineseNames.Count < mostOpponents)
            Warning($"Datas/PlayerNameData: ChineseNames holds {names.ChineseNames.Count} names for up to {mostOpponents} computer fighters; names will repeat");
        if (names.EnglishNames.Count < mostOpponents)
            Warning($"Datas/PlayerNameData: EnglishNames holds {names.EnglishNames.Count} names for up to {mostOpponents} computer fighters; names will repeat");

        var res = Content.Load<ResourcesInfoData>("Datas/ResourcesInfoData")!;
        if (res.models is null) Error("Datas/ResourcesInfoData: no fighter model (models)");
        for (int i = 0; i < res.WeaponS.Count; i++)
        {
            var w = res.WeaponS[i];
            // A missing weapon has no name to print, so it is reported by its index and skipped
            // before its members are read.
            if (w is null) { Error($"Datas/ResourcesInfoData: weapon {i} is missing"); continue; }
            if (w.GetComponent<WeaponScript>() is null) Error($"weapon \"{w.Name}\": no WeaponScript on its root");
            if (w.Transform.Find("ATT") is null) Error($"weapon \"{w.Name}\": no child \"ATT\"");
            // The ?. lets one test cover both a missing child and a child without the component.
            if (w.Transform.Find("Detector")?.SceneObject.GetComponent<WeaponSee>() is null) Error($"weapon \"{w.Name}\": no child \"Detector\" with a WeaponSee");
        }

        var player = Content.Load<SceneObject>("Prefabs/Main/Player");
        if (player is null) Error("Prefabs/Main/Player: missing");
        else
        {
            if (player.GetComponent<PlayerScript>() is null) Error("Prefabs/Main/Player: no PlayerScript on its root");
            if (player.Transform.Find("PlayerCamera")?.SceneObject.GetComponent<CameraScript>() is null) Error("Prefabs/Main/Player: no child \"PlayerCamera\" with a CameraScript");
        }
        if (Content.Load<SceneObject>("Prefabs/AI/MC") is null) Error("Prefabs/AI/MC: missing");
        if (Content.Load<SceneObject>("Prefabs/Weapon/Null") is null) Error("Prefabs/Weapon/Null: missing (the fist)");
        if (Content.Load<SceneObject>("Prefabs/ModelShow/ModelShow") is not { } show) Error("Prefabs/ModelShow/ModelShow: missing");
        else if (show.GetComponentInChildren<ModelShowItem>(true) is null) Error("Prefabs/ModelShow/ModelShow: no ModelShowItem");
    }
}
